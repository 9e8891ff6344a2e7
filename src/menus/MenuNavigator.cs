namespace Velmora.Menus;

/// <summary>
/// Moves a visible focus among the buttons below its object and presses them, for the keyboard (arrows or WASD, Enter or
/// Space, Esc or Backspace back) and the gamepad (d-pad or stick, A, B, shoulders for pages); the mouse moves the focus by
/// hovering and clicks as it does everywhere.
/// </summary>
/// <remarks>
/// Only the menu opened last among those open takes keys, so a settings screen over the pause menu has them to itself.
/// Up, down, left and right go to the nearest button that way on screen; left and right instead step the focused row's
/// value where the row has one (<see cref="IMenuRow"/>). Held directions repeat.
/// </remarks>
public sealed class MenuNavigator : Component, IRunsWhilePaused
{
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.09f;

    // The open menus are the thread's, and the last back is its world's: a world runs on one thread, and worlds side by side
    // or one after another (tests) keep their menus apart.
    [ThreadStatic] private static List<MenuNavigator>? t_open;
    [ThreadStatic] private static GameWorld? t_backWorld;
    [ThreadStatic] private static long t_backFrame;

    private static List<MenuNavigator> Open => t_open ??= new();

    /// <summary>The button focused when the menu opens; else the first one.</summary>
    public UiButton? firstFocus;

    /// <summary>Raised by Esc, Backspace or the gamepad's B; a menu without calls here leaves those keys alone.</summary>
    public DesignerEvent OnBack = new();

    /// <summary>Raised by the gamepad's shoulder buttons (and Q and E), for menus in pages.</summary>
    public DesignerEvent OnPreviousPage = new();
    public DesignerEvent OnNextPage = new();

    private readonly List<UiButton> _buttons = new();
    private UiButton? _focus;
    private Vector2 _lastPointer = new(float.NaN);
    private Direction _held;
    private float _repeatIn;
    private bool _suspended;
    private long _quietFrame = -1;

    /// <summary>The menu that takes keys now: the last opened of those open.</summary>
    public static MenuNavigator? Top => Open.Count > 0 ? Open[^1] : null;

    public UiButton? Focus => _focus;

    /// <summary>True while a row is waiting for a key to bind: the menu then leaves every key to it.</summary>
    /// <remarks>The menu takes no keys in the frame it opens or comes back from a suspension either: the key that opened
    /// it, or ended the wait, is not for it.</remarks>
    public bool Suspended
    {
        get => _suspended;
        set
        {
            _suspended = value;
            _quietFrame = World.Clock.Frame;
        }
    }

    /// <summary>True when a menu of the world went back in its current frame: that Esc is used up.</summary>
    public static bool WentBackNow(GameWorld world) => t_backWorld == world && t_backFrame == world.Clock.Frame;

    /// <summary>True for Esc, Backspace or B pressed this frame.</summary>
    public static bool BackPressed(InputState input) =>
        input.WasPressed(Key.Escape) || input.WasPressed(Key.Backspace) || input.WasPressed(Key.PadB);

    /// <summary>Moves the focus to a button of this menu.</summary>
    public void FocusOn(UiButton button)
    {
        if (_focus != null) _focus.Focused = false;
        _focus = button;
        button.Focused = Top == this;
    }

    protected override void OnEnabled()
    {
        Top?.ShowFocus(false);
        Open.Remove(this);
        Open.Add(this);
        _focus = null;
        _held = Direction.None;
        _lastPointer = World.Input.PointerPosition;
        _quietFrame = World.Clock.Frame;
    }

    protected override void OnDisabled()
    {
        var wasTop = Top == this;
        ShowFocus(false);
        Open.Remove(this);
        if (wasTop) Top?.ShowFocus(true);
    }

    protected override void OnFrame()
    {
        if (Top != this || _suspended) return;
        Gather();
        if (_buttons.Count == 0) return;
        if (_focus == null || !_buttons.Contains(_focus)) FocusOn(firstFocus != null && _buttons.Contains(firstFocus) ? firstFocus : _buttons[0]);
        if (World.Clock.Frame <= _quietFrame) return;
        var input = World.Input;
        FollowPointer(input);
        var pressed = PressedDirection(input);
        if (pressed != Direction.None)
        {
            _held = pressed;
            _repeatIn = RepeatDelay;
            Move(pressed);
        }
        else if (_held != Direction.None && IsHeld(input, _held))
        {
            _repeatIn -= World.Clock.UnscaledFrameSeconds;
            if (_repeatIn <= 0f)
            {
                _repeatIn += RepeatInterval;
                Move(_held);
            }
        }
        else _held = Direction.None;

        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(Key.PadA)) _focus!.Click();
        else if (BackPressed(input) && OnBack.SubscriberCount > 0)
        {
            t_backWorld = World;
            t_backFrame = World.Clock.Frame;
            OnBack.Raise();
        }
        else if (input.WasPressed(Key.PadLeftShoulder) || input.WasPressed(Key.Q)) OnPreviousPage.Raise();
        else if (input.WasPressed(Key.PadRightShoulder) || input.WasPressed(Key.E)) OnNextPage.Raise();
    }

    protected override void OnDestroyed() => Open.Remove(this);

    private void ShowFocus(bool shown)
    {
        if (_focus != null) _focus.Focused = shown;
    }

    private void Gather()
    {
        _buttons.Clear();
        Object.GetAllInChildren(_buttons);
        for (var i = _buttons.Count - 1; i >= 0; i--)
            if (!_buttons[i].AcceptsClicks || !_buttons[i].IsEnabledInScene) _buttons.RemoveAt(i);
    }

    private void FollowPointer(InputState input)
    {
        if (input.PointerPosition == _lastPointer) return;
        _lastPointer = input.PointerPosition;
        var hovered = World.Pointer.HitTest(input.PointerPosition);
        if (hovered != null && hovered != _focus && _buttons.Contains(hovered)) FocusOn(hovered);
    }

    private void Move(Direction direction)
    {
        if (direction is Direction.Left or Direction.Right && _focus!.Get<IMenuRow>() is { } row && row.Steps)
        {
            row.Step(direction == Direction.Right ? 1 : -1);
            return;
        }
        var next = Nearest(direction);
        if (next != null) FocusOn(next);
    }

    /// <summary>The next button that way: the nearest of those level with the focus (overlapping it across the move),
    /// else the one whose centre lies most nearly straight ahead.</summary>
    private UiButton? Nearest(Direction direction)
    {
        var screen = World.Input.ScreenSize;
        var from = UiLayout.ScreenRect(_focus!, screen);
        var vertical = direction is Direction.Up or Direction.Down;
        var axis = direction switch
        {
            Direction.Up => new Vector2(0f, -1f),
            Direction.Down => new Vector2(0f, 1f),
            Direction.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        UiButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (b == _focus) continue;
            var to = UiLayout.ScreenRect(b, screen);
            var d = to.Center - from.Center;
            var ahead = Vector2.Dot(d, axis);
            if (ahead <= 1f) continue;
            var level = vertical
                ? to.X < from.X + from.Width && from.X < to.X + to.Width
                : to.Y < from.Y + from.Height && from.Y < to.Y + to.Height;
            var aside = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            // Buttons level with the focus come before any that are not.
            var score = level ? ahead : 1e6f + ahead + 2f * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private static Direction PressedDirection(InputState input)
    {
        if (input.WasPressed(Key.Up) || input.WasPressed(Key.W) || input.WasPressed(Key.PadUp)) return Direction.Up;
        if (input.WasPressed(Key.Down) || input.WasPressed(Key.S) || input.WasPressed(Key.PadDown)) return Direction.Down;
        if (input.WasPressed(Key.Left) || input.WasPressed(Key.A) || input.WasPressed(Key.PadLeft)) return Direction.Left;
        if (input.WasPressed(Key.Right) || input.WasPressed(Key.D) || input.WasPressed(Key.PadRight)) return Direction.Right;
        return Direction.None;
    }

    private static bool IsHeld(InputState input, Direction d) => d switch
    {
        Direction.Up => input.IsHeld(Key.Up) || input.IsHeld(Key.W) || input.IsHeld(Key.PadUp),
        Direction.Down => input.IsHeld(Key.Down) || input.IsHeld(Key.S) || input.IsHeld(Key.PadDown),
        Direction.Left => input.IsHeld(Key.Left) || input.IsHeld(Key.A) || input.IsHeld(Key.PadLeft),
        _ => input.IsHeld(Key.Right) || input.IsHeld(Key.D) || input.IsHeld(Key.PadRight),
    };

    private enum Direction
    {
        None,
        Up,
        Down,
        Left,
        Right,
    }
}

/// <summary>A settings row on a menu button: left and right step its value.</summary>
public interface IMenuRow
{
    /// <summary>False while the row takes left and right as something else (it has no value to step).</summary>
    bool Steps { get; }

    void Step(int direction);
}
