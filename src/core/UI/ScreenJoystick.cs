using System.Numerics;

namespace Velmora.Core;

/// <summary>An on-screen stick fixed in place: a pointer pressed inside its area and held drags the knob,
/// giving horizontal and vertical axes in -1..1 that return to 0 on release.</summary>
/// <remarks>
/// The knob travels half the area's smaller side; deflections inside the dead zone read 0. While no pointer drags it,
/// the stick reads what the host last fed it (a gamepad stick or the keyboard), through the same dead zone.
/// Axes are brought up to date once per frame, on the first read or in the frame update, whichever comes first.
/// </remarks>
public sealed class ScreenJoystick : UiElement
{
    /// <summary>Deflections shorter than this share of the full travel read as 0.</summary>
    public float DeadZone = 0.1f;

    /// <summary>Knob diameter as a share of the area's smaller side.</summary>
    public float KnobScale = 0.4f;

    public Colour BackColor = new(1f, 1f, 1f, 0.25f);
    public Colour KnobColor = new(1f, 1f, 1f, 0.7f);

    private Vector2 _axes;
    private Vector2 _fed;
    private bool _dragging;
    private bool _wasHeld;
    private long _frame = -1;

    public ScreenJoystick() => Size = new Vector2(200f, 200f);

    /// <summary>Right is positive.</summary>
    public float Horizontal => Axes.X;

    /// <summary>Up is positive.</summary>
    public float Vertical => Axes.Y;

    /// <summary>Both axes: x right, y up, length at most 1.</summary>
    public Vector2 Axes
    {
        get
        {
            Refresh();
            return _axes;
        }
    }

    /// <summary>True while a pointer that went down inside the area is held.</summary>
    public bool IsDragged
    {
        get
        {
            Refresh();
            return _dragging;
        }
    }

    /// <summary>Where to draw the knob relative to the area's centre, in reference pixels (y down).</summary>
    public Vector2 KnobOffset => new Vector2(Axes.X, -Axes.Y) * (MathF.Min(Size.X, Size.Y) * 0.5f);

    /// <summary>Sets the stick from the host's gamepad or keyboard (each axis -1..1); a dragging pointer takes precedence.</summary>
    public void Feed(float horizontal, float vertical) =>
        _fed = new Vector2(float.IsNaN(horizontal) ? 0f : Maths.Clamp(horizontal, -1f, 1f), float.IsNaN(vertical) ? 0f : Maths.Clamp(vertical, -1f, 1f));

    protected override void OnEnabled()
    {
        // A pointer already down when the stick appears did not press it.
        _wasHeld = World.Input.PointerHeld;
        _dragging = false;
        _axes = Vector2.Zero;
        _frame = -1;
    }

    protected override void OnFrame() => Refresh();

    protected override void OnDisabled()
    {
        _dragging = false;
        _axes = Vector2.Zero;
    }

    private void Refresh()
    {
        if (!IsEnabledInScene || _frame == World.Clock.Frame) return;
        _frame = World.Clock.Frame;
        var input = World.Input;
        var held = input.PointerHeld;
        var rect = UiLayout.ScreenRect(this, input.ScreenSize);
        if (held && (!_wasHeld || input.PointerPressed) && rect.Contains(input.PointerPosition)) _dragging = true;
        if (!held) _dragging = false;
        _wasHeld = held;

        var raw = _fed;
        if (_dragging)
        {
            var travel = MathF.Max(MathF.Min(rect.Width, rect.Height) * 0.5f, 1e-3f);
            var delta = (input.PointerPosition - rect.Center) / travel;
            raw = new Vector2(delta.X, -delta.Y);
        }
        var length = raw.Length();
        if (length > 1f) raw /= length;
        _axes = length < DeadZone ? Vector2.Zero : raw;
    }
}
