/// <summary>
/// Times an attempt at a side level from its start to the kill that clears it, keeps the fastest clear in the store and says
/// both on the clear's panel.
/// </summary>
/// <remarks>Game time: a pause stops the clock. A stored best that is not a positive number is taken as none.</remarks>
public sealed class BestClear : Component
{
    public string key = "HordeBest";

    /// <summary>The clear panel's line, given <see cref="newBestText"/> or <see cref="slowerText"/> with "{time}" and
    /// "{best}" filled in.</summary>
    public UiLabel? line;

    public string newBestText = "Down in {time}, a new best.";
    public string slowerText = "Down in {time}; best {best}.";

    private double _started;
    private bool _stopped;

    protected override void OnBegin() => _started = World.Clock.GameTime;

    /// <summary>The fastest clear stored under <paramref name="key"/>, or null before the first.</summary>
    public static float? Best(IKeyValueStore store, string key)
    {
        if (!store.Holds(key)) return null;
        var best = store.ReadFloat(key, float.NaN);
        return best > 0f && float.IsFinite(best) ? best : null;
    }

    /// <summary>"5:35", or "1:02:03" past the hour; whole seconds, rounded down.</summary>
    public static string Format(float seconds)
    {
        var whole = (long)seconds;
        var (hours, minutes, rest) = (whole / 3600, whole / 60 % 60, whole % 60);
        return hours > 0 ? $"{hours}:{minutes:00}:{rest:00}" : $"{minutes}:{rest:00}";
    }

    /// <summary>Stops the clock (once an attempt), stores the time when it beats the best and writes the panel's line.</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        var seconds = (float)(World.Clock.GameTime - _started);
        var best = Best(World.Store, key);
        var record = best == null || seconds < best;
        if (record) World.Store.WriteFloat(key, seconds);
        if (line == null) return;
        var text = record ? newBestText : slowerText.Replace("{best}", Format(best!.Value));
        line.Text = text.Replace("{time}", Format(seconds));
    }
}
