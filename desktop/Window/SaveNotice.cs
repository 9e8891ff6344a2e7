namespace Velmora.Desktop.Window;

/// <summary>
/// What the window tells the player about saving: that it is delayed while the store holds changes back, and that
/// progress is saved again for a few seconds once it has caught up.
/// </summary>
internal sealed class SaveNotice(Func<int> unsaved)
{
    public const string Delayed = "Saving is delayed: another program is using the save file";
    public const string CaughtUp = "Progress saved";

    /// <summary>How long the caught-up line stays up.</summary>
    public const float CaughtUpSeconds = 3f;

    private bool _delayed;
    private float _caughtUpLeft;

    /// <summary>The line to show this frame, or null.</summary>
    public string? Update(float frameSeconds)
    {
        var delayed = unsaved() > 0;
        if (_delayed && !delayed) _caughtUpLeft = CaughtUpSeconds;
        _delayed = delayed;
        if (delayed) return Delayed;
        if (_caughtUpLeft <= 0f) return null;
        _caughtUpLeft -= frameSeconds;
        return CaughtUp;
    }
}
