/// <summary>
/// Shows on a buy button that its purchase was refused: the button shakes from side to side and the price flashes red.
/// Sits on the button's object; the panels play it when the stored money does not cover the price.
/// </summary>
public sealed class RefusalCue : Component
{
    private const float ShakeSeconds = 0.4f;
    private const float ShakeCycles = 4f;
    private const float FlashSeconds = 0.6f;
    private const float FlashPeriod = 0.2f;

    /// <summary>The price label that flashes.</summary>
    public UiLabel? price;

    public Colour flashColor = new(1f, 0.29f, 0.27f);

    /// <summary>How far the button swings each way, in reference pixels.</summary>
    public float shakeDistance = 10f;

    private UiElement? _button;
    private Vector2 _restOffset;
    private Colour _priceColor;
    private float _elapsed = -1f;

    public bool IsPlaying => _elapsed >= 0f;

    protected override void OnCreate() => _button = Get<UiElement>();

    public void Play()
    {
        if (!IsPlaying)
        {
            if (_button != null) _restOffset = _button.Offset;
            if (price != null) _priceColor = price.Color;
        }
        _elapsed = 0f;
    }

    protected override void OnFrame()
    {
        if (!IsPlaying) return;
        _elapsed += World.Clock.FrameSeconds;
        if (_button != null)
        {
            var left = 1f - _elapsed / ShakeSeconds;
            var swing = left > 0f ? MathF.Sin(_elapsed / ShakeSeconds * ShakeCycles * MathF.Tau) * shakeDistance * left : 0f;
            _button.Offset = _restOffset + new Vector2(swing, 0f);
        }
        if (price != null) price.Color = _elapsed < FlashSeconds && (int)(_elapsed / (FlashPeriod * 0.5f)) % 2 == 0 ? flashColor : _priceColor;
        if (_elapsed >= MathF.Max(ShakeSeconds, FlashSeconds)) Stop();
    }

    // A panel closed mid-cue opens again at rest.
    protected override void OnDisabled()
    {
        if (IsPlaying) Stop();
    }

    private void Stop()
    {
        if (_button != null) _button.Offset = _restOffset;
        if (price != null) price.Color = _priceColor;
        _elapsed = -1f;
    }
}
