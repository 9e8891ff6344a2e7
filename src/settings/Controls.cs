namespace Velmora.Settings;

/// <summary>What the player's keys do: one rebindable key per action; the arrow keys move and Esc pauses whatever is bound,
/// and the gamepad's Start pauses and B closes the shop.</summary>
public sealed class Controls
{
    private static readonly Key[] Defaults =
        [Key.W, Key.S, Key.A, Key.D, Key.P, Key.Digit1, Key.Digit2, Key.Digit3, Key.Backspace];

    /// <summary>The gamepad button that does each action too, whatever key is bound: Start pauses, B closes the shop.</summary>
    private static readonly Key[] PadButtons =
        [Key.None, Key.None, Key.None, Key.None, Key.PadStart, Key.None, Key.None, Key.None, Key.PadB];

    private readonly Key[] _keys = (Key[])Defaults.Clone();
    private readonly Action _changed;

    internal Controls(Action changed) => _changed = changed;

    public static int ActionCount => Defaults.Length;

    public Key KeyFor(ControlAction action) => _keys[(int)action];

    public static Key DefaultKeyFor(ControlAction action) => Defaults[(int)action];

    /// <summary>True for keys a player may bind: letters, digits, Space, Tab and Backspace. Arrows, Enter, Esc and the
    /// function keys keep their fixed jobs (menus, pause, the window), and gamepad buttons are not keys.</summary>
    public static bool CanBind(Key key) =>
        key is >= Key.A and <= Key.Z or >= Key.Digit0 and <= Key.Digit9 or Key.Space or Key.Tab or Key.Backspace;

    /// <summary>Gives the action a key; an action that held the key takes this one's old key, so no key does two jobs.</summary>
    /// <returns>False, changing nothing, for a key <see cref="CanBind"/> refuses.</returns>
    public bool Bind(ControlAction action, Key key)
    {
        if (!CanBind(key)) return false;
        var old = _keys[(int)action];
        var holder = Array.IndexOf(_keys, key);
        if (holder >= 0) _keys[holder] = old;
        _keys[(int)action] = key;
        _changed();
        return true;
    }

    /// <summary>Sets a key read from the settings file, without swapping or announcing; false for a key that cannot be bound
    /// or that another action already holds.</summary>
    internal bool Load(ControlAction action, Key key)
    {
        if (!CanBind(key)) return false;
        var holder = Array.IndexOf(_keys, key);
        if (holder >= 0 && holder != (int)action) return false;
        _keys[(int)action] = key;
        return true;
    }

    public void ResetToDefaults()
    {
        Defaults.CopyTo(_keys, 0);
        _changed();
    }

    /// <summary>True in the frame the action's key, or its gamepad button, went down.</summary>
    public bool WasPressed(InputState input, ControlAction action) =>
        input.WasPressed(KeyFor(action)) || PadButtons[(int)action] is var pad and not Key.None && input.WasPressed(pad);

    /// <summary>The movement axes from the held keys: x right, y forward, each −1, 0 or 1.</summary>
    public Vector2 MovementAxes(InputState input)
    {
        var x = Held(input, ControlAction.MoveRight, Key.Right) - Held(input, ControlAction.MoveLeft, Key.Left);
        var y = Held(input, ControlAction.MoveUp, Key.Up) - Held(input, ControlAction.MoveDown, Key.Down);
        return new Vector2(x, y);
    }

    /// <summary>Sets the "Horizontal" and "Vertical" axes from the movement keys, or from a gamepad stick pushed further.</summary>
    /// <param name="stick">The stick after its dead zone, x right and y forward.</param>
    public void FeedAxes(InputState input, Vector2 stick)
    {
        var keys = MovementAxes(input);
        input.SetAxis("Horizontal", MathF.Abs(stick.X) > MathF.Abs(keys.X) ? stick.X : keys.X);
        input.SetAxis("Vertical", MathF.Abs(stick.Y) > MathF.Abs(keys.Y) ? stick.Y : keys.Y);
    }

    /// <summary>The key's name as the controls screen and the hints show it ("1", "SPACE", "W").</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        >= Key.A and <= Key.Z => key.ToString(),
        _ => key.ToString().ToUpperInvariant(),
    };

    private float Held(InputState input, ControlAction action, Key fixedKey) =>
        input.IsHeld(KeyFor(action)) || input.IsHeld(fixedKey) ? 1f : 0f;
}

/// <summary>The actions a player can give a key of their own, in the order the controls screen lists them.</summary>
public enum ControlAction
{
    MoveUp,
    MoveDown,
    MoveLeft,
    MoveRight,
    Pause,
    BuyDamage,
    BuyCapacity,
    BuyFireRate,
    CloseShop,
}
