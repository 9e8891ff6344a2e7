namespace Velmora.Tools.Autoplay;

/// <summary>Clicks like a hand on a mouse: the pointer goes down on a point in one frame and comes up there in the next.</summary>
internal sealed class PointerClicker
{
    private Vector2 _point;
    private bool _pressing;
    private bool _down;

    /// <summary>Between the press and the release of a click.</summary>
    public bool Busy => _pressing || _down;

    /// <summary>Starts a click at a point in window pixels; ignored while a click is under way.</summary>
    public void Click(Vector2 point)
    {
        if (Busy) return;
        _point = point;
        _pressing = true;
    }

    /// <summary>Writes this frame's part of the click into the input; between clicks the pointer is left alone.</summary>
    public void Apply(InputState input)
    {
        if (_pressing)
        {
            input.PointerPosition = _point;
            input.PointerHeld = true;
            input.PointerPressed = true;
            _pressing = false;
            _down = true;
        }
        else if (_down)
        {
            input.PointerPosition = _point;
            input.PointerHeld = false;
            input.PointerReleased = true;
            _down = false;
        }
    }
}
