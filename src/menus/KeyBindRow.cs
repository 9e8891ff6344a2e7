using Velmora.Settings;

namespace Velmora.Menus;

/// <summary>One row of the controls page: shows the key of an action; pressed, it waits for the next key and binds it.</summary>
/// <remarks>While it waits, its menu leaves every key to it; Esc or the gamepad's B stops waiting and keeps the old key.
/// Keys that cannot be bound (arrows, Enter, function keys) are ignored and it goes on waiting.</remarks>
public sealed class KeyBindRow : Component, IRunsWhilePaused
{
    public const string WaitingText = "PRESS A KEY";

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public ControlAction action;
    public UiLabel? keyText;

    private MenuNavigator? _menu;
    private long _waitingSince = -1;
    private int _shownVersion = -1;

    public bool Waiting => _waitingSince >= 0;

    public void Press()
    {
        if (Waiting) return;
        _menu = Object.GetInParent<MenuNavigator>();
        if (_menu != null) _menu.Suspended = true;
        _waitingSince = World.Clock.Frame;
        if (keyText != null) keyText.Text = WaitingText;
    }

    protected override void OnFrame()
    {
        var settings = GameSettings.Current;
        if (Waiting && World.Clock.Frame > _waitingSince) Listen(settings);
        if (Waiting || settings.Version == _shownVersion) return;
        _shownVersion = settings.Version;
        if (keyText != null) keyText.Text = Controls.KeyName(settings.Controls.KeyFor(action));
    }

    protected override void OnDisabled() => StopWaiting();

    private void Listen(GameSettings settings)
    {
        var input = World.Input;
        if (input.WasPressed(Key.Escape) || input.WasPressed(Key.PadB))
        {
            StopWaiting();
            return;
        }
        foreach (var key in AllKeys)
        {
            if (!input.WasPressed(key) || !Controls.CanBind(key)) continue;
            StopWaiting();
            settings.Controls.Bind(action, key);
            return;
        }
    }

    private void StopWaiting()
    {
        if (!Waiting) return;
        _waitingSince = -1;
        _shownVersion = -1;
        if (_menu != null) _menu.Suspended = false;
        _menu = null;
    }
}
