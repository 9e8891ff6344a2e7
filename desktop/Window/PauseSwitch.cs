namespace Velmora.Desktop.Window;

/// <summary>Pauses game time (time scale 0) and on resume brings back the time scale from before.</summary>
internal sealed class PauseSwitch
{
    private readonly Clock _clock;
    private float _timeScaleBefore = 1f;

    public PauseSwitch(Clock clock) => _clock = clock;

    public bool Paused { get; private set; }

    public void Toggle() => Set(!Paused);

    public void Set(bool paused)
    {
        if (paused == Paused) return;
        Paused = paused;
        if (paused)
        {
            _timeScaleBefore = _clock.TimeScale;
            _clock.TimeScale = 0f;
        }
        else _clock.TimeScale = _timeScaleBefore;
    }
}
