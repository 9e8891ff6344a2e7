using System.Numerics;

namespace Velmora.Core;

/// <summary>What the player is doing this frame, set by the host, a test or the autopilot before each tick.</summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal) { ["Horizontal"] = 0f, ["Vertical"] = 0f };
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _held = new();

    /// <summary>A named axis in -1..1 ("Horizontal", "Vertical"); unknown names read 0.</summary>
    public float Axis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public void SetAxis(string name, float value) => _axes[name] = Maths.Clamp(value, -1f, 1f);

    /// <summary>True in the frame the key went down.</summary>
    public bool WasPressed(Key key) => _pressed.Contains(key);

    public bool IsHeld(Key key) => _held.Contains(key);

    public void Press(Key key)
    {
        _pressed.Add(key);
        _held.Add(key);
    }

    public void Release(Key key) => _held.Remove(key);

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Size of the window in pixels, for screen-space UI.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }

    /// <summary>Clears this frame's presses; called by the world after each tick.</summary>
    internal void EndFrame()
    {
        _pressed.Clear();
        PointerPressed = false;
        PointerReleased = false;
    }
}

/// <summary>Keys the game and its designer events may listen for.</summary>
public enum Key
{
    None,
    Space, Enter, Escape, Tab, Backspace,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    /// <summary>The gamepad's d-pad (or its left stick pushed past half way), face buttons, Start and shoulder buttons.</summary>
    PadUp, PadDown, PadLeft, PadRight, PadA, PadB, PadStart, PadLeftShoulder, PadRightShoulder,
}
