using Velmora.Desktop.Window;
using Velmora.Menus;
using Velmora.Settings;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Menus;

/// <summary>A shipped scene played through the input a player has: key taps, pointer clicks and gamepad buttons.</summary>
internal sealed class MenuRig : IDisposable
{
    public static readonly SceneLibrary Library = new(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());

    private readonly WorldFixture _fixture;
    private readonly InputFeeder _feeder = new();

    public MenuRig(string scene, MemoryStore? store = null)
    {
        Store = store ?? new MemoryStore();
        Settings = new GameSettings();
        GameSettings.Current = Settings;
        _fixture = new WorldFixture(store: Store);
        Library.Attach(World);
        Assert.True(World.Scenes.Load(scene));
        Frames(2);
    }

    public GameWorld World => _fixture.World;
    public LogCapture Console => _fixture.Console;
    public MemoryStore Store { get; }
    public GameSettings Settings { get; }
    public InputState Input => World.Input;

    /// <summary>Frames as the window runs them: the movement keys feed the axes and the on-screen joystick first.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Settings.Controls.FeedAxes(Input, Vector2.Zero);
            _feeder.FeedJoysticks(World.Scene, Input);
            _fixture.Frames(1);
        }
    }

    /// <summary>A key (or gamepad button) pressed for one frame and released.</summary>
    public void Tap(Key key)
    {
        Input.Press(key);
        Frames(1);
        Input.Release(key);
        Frames(1);
    }

    public void Taps(params Key[] keys)
    {
        foreach (var key in keys) Tap(key);
    }

    /// <summary>The mouse moved onto the button, pressed and released there.</summary>
    public void Click(UiButton button)
    {
        Hover(button);
        Input.PointerPressed = true;
        Input.PointerHeld = true;
        Frames(1);
        Input.PointerHeld = false;
        Input.PointerReleased = true;
        Frames(1);
    }

    public void Hover(UiButton button)
    {
        Input.PointerPosition = UiLayout.ScreenRect(button, Input.ScreenSize).Center;
        Frames(1);
    }

    /// <summary>The focused button of the menu taking keys.</summary>
    public UiButton? Focus => MenuNavigator.Top?.Focus;

    public string? FocusName => Focus?.Object.Name;

    public SceneObject Object(string path) => World.Scene.Find(path) ?? throw new InvalidOperationException($"no object {path}");

    public UiButton Button(string path) => Object(path).Get<UiButton>() ?? throw new InvalidOperationException($"no button at {path}");

    public void Dispose()
    {
        _fixture.Dispose();
        GameSettings.Current = new GameSettings();
    }
}
