using Raylib_cs;
using Velmora.Settings;

namespace Velmora.Desktop.Window;

/// <summary>Copies the keyboard, mouse, touch and gamepad into the world's input state before each frame.</summary>
internal sealed class InputFeeder
{
    /// <summary>Stick travel below this reads as centred; beyond it the travel is rescaled to reach 1 at the rim.</summary>
    public const float GamepadDeadZone = 0.2f;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();

    /// <summary>The stick pushed this far in a direction presses that direction's pad key; back under the lower mark releases it.</summary>
    public const float StickPress = 0.5f;
    public const float StickRelease = 0.35f;

    /// <summary>Gamepad buttons as keys: their own, and for A and B also the panels' Enter and a window's Backspace.</summary>
    private static readonly (Key Key, GamepadButton Button)[] PadKeys =
    [
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadB, GamepadButton.RightFaceRight),
        (Key.Enter, GamepadButton.RightFaceDown), (Key.Backspace, GamepadButton.RightFaceRight),
        (Key.PadStart, GamepadButton.MiddleRight), (Key.PadLeftShoulder, GamepadButton.LeftTrigger1),
        (Key.PadRightShoulder, GamepadButton.RightTrigger1),
    ];

    private static readonly (Key Key, GamepadButton Button)[] PadDirections =
    [
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
    ];

    private readonly bool[] _directionHeld = new bool[4];
    private readonly HashSet<KeyboardKey> _tapped = new();
    private bool _pointerWasHeld;

    /// <summary>True in the frame a key went down, also when it came up again before the frame (a quick tap).</summary>
    public bool WasPressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || _tapped.Contains(key);

    /// <summary>The gamepad's left stick after the dead zone, for the on-screen joystick; zero without a gamepad.</summary>
    public Vector2 GamepadStick { get; private set; }

    public void Feed(InputState input, Controls controls)
    {
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        TakeTappedKeys();
        foreach (var (key, raylib) in Keys)
        {
            if (WasPressed(raylib))
            {
                input.Press(key);
                if (!Raylib.IsKeyDown(raylib)) input.Release(key);
            }
            else if (Raylib.IsKeyReleased(raylib)) input.Release(key);
        }
        GamepadStick = ReadStick();
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (key, button) in PadKeys)
            {
                if (Raylib.IsGamepadButtonPressed(0, button)) input.Press(key);
                else if (Raylib.IsGamepadButtonReleased(0, button)) input.Release(key);
            }
            for (var i = 0; i < PadDirections.Length; i++)
            {
                var (key, button) = PadDirections[i];
                FeedDirection(input, key, Raylib.IsGamepadButtonDown(0, button), StickAlong(GamepadStick, key), ref _directionHeld[i]);
            }
        }
        // The stick's y grows downward; the axis grows forward.
        controls.FeedAxes(input, new Vector2(GamepadStick.X, -GamepadStick.Y));

        bool held;
        if (Raylib.GetTouchPointCount() > 0)
        {
            input.PointerPosition = Raylib.GetTouchPosition(0);
            held = true;
        }
        else
        {
            input.PointerPosition = Raylib.GetMousePosition();
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        var (presses, releases) = ButtonEventTap.Take();
        var (pressed, released) = PointerEdges(_pointerWasHeld, held, presses, releases);
        input.PointerHeld = held;
        if (pressed) input.PointerPressed = true;
        if (released) input.PointerReleased = true;
        _pointerWasHeld = held;
    }

    /// <summary>
    /// This frame's press and release from where the button was and is, and from the presses and releases the window
    /// system delivered in between: a press and release between two frames is both, so it clicks.
    /// </summary>
    public static (bool Pressed, bool Released) PointerEdges(bool wasHeld, bool held, int presses, int releases)
    {
        var pressed = held && !wasHeld || !wasHeld && presses > 0;
        var released = !held && wasHeld || pressed && !held;
        return (pressed, released);
    }

    /// <summary>Feeds the on-screen joysticks from the gamepad stick, or from the keyboard axes while the stick is centred.</summary>
    public void FeedJoysticks(Scene scene, InputState input)
    {
        var stick = GamepadStick == Vector2.Zero
            ? new Vector2(input.Axis("Horizontal"), input.Axis("Vertical"))
            : new Vector2(GamepadStick.X, -GamepadStick.Y);
        var joysticks = scene.AllOfType<ScreenJoystick>();
        for (var i = 0; i < joysticks.Count; i++)
            if (joysticks[i].Object.ActiveInScene) ((ScreenJoystick)joysticks[i]).Feed(stick.X, stick.Y);
    }

    /// <summary>The library queues every key that went down since the last frame, however briefly.</summary>
    private void TakeTappedKeys()
    {
        _tapped.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _tapped.Add((KeyboardKey)key);
    }

    /// <summary>Presses or releases a pad direction key from the d-pad and the stick's travel that way, with a gap
    /// between the press and release marks so a stick resting near one does not flicker.</summary>
    public static void FeedDirection(InputState input, Key key, bool dpadDown, float stickTravel, ref bool held)
    {
        var down = dpadDown || stickTravel >= (held ? StickRelease : StickPress);
        if (down == held) return;
        held = down;
        if (down) input.Press(key);
        else input.Release(key);
    }

    /// <summary>How far the stick (y down) is pushed toward a pad direction.</summary>
    public static float StickAlong(Vector2 stick, Key direction) => direction switch
    {
        Key.PadUp => -stick.Y,
        Key.PadDown => stick.Y,
        Key.PadLeft => -stick.X,
        _ => stick.X,
    };

    private static Vector2 ReadStick()
    {
        if (!Raylib.IsGamepadAvailable(0)) return Vector2.Zero;
        return ApplyDeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
    }

    /// <summary>Zero inside the dead zone; outside it, the same direction with its length rescaled from the zone's edge to 1.</summary>
    public static Vector2 ApplyDeadZone(Vector2 stick)
    {
        var length = stick.Length();
        if (length <= GamepadDeadZone) return Vector2.Zero;
        var scaled = MathF.Min((length - GamepadDeadZone) / (1f - GamepadDeadZone), 1f);
        return stick / length * scaled;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        };
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
