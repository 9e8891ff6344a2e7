/*
 * Drives the shipped shop scene through its input, so that layout, hit testing and button wiring
 * are tested along with the purchases. The nested ShopScene loads the scene on an empty store and
 * offers Tap and Press, which each set the input and run one frame. Objects are addressed by their
 * path in the scene, so renaming or moving one in the asset breaks these tests. The steps of the
 * long test build on one another: its money, levels and open panels carry over from line to line.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Economy;

/// <summary>The shipped shop scene, driven as a player would: pointer taps on its buttons and key presses.</summary>
public sealed class ShopSceneTests
{
    private sealed class ShopScene : IDisposable
    {
        public ShopScene(Vector2 screen)
        {
            F = new WorldFixture(store: Store);
            // Set before the scene is loaded, so its first frame already runs at the tested size.
            World.Input.ScreenSize = screen;
            new SceneLibrary(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types()).Attach(World);
            World.Scenes.Load("Shop");
            F.Frames(1);
        }

        public MemoryStore Store { get; } = new();
        public WorldFixture F { get; }
        public GameWorld World => F.World;
        public GamePlayPanel Hud => World.FindSingle<GamePlayPanel>()!;
        /// <summary>
        /// Throws with the path itself, so a misspelt or moved object is named in the failure.
        /// </summary>
        public SceneObject Object(string path) => World.Scene.Find(path) ?? throw new ArgumentException(path);
        public string Text(string path) => Object(path).Get<UiLabel>()!.Text;

        /// <summary>
        /// Aims at the centre of the button as laid out for the current screen, then presses and
        /// releases within one frame. The tap goes to whatever lies on top at that point, so a
        /// covered button does not react.
        /// </summary>
        public void Tap(string buttonPath)
        {
            var rect = UiLayout.ScreenRect(Object(buttonPath).Get<UiButton>()!, World.Input.ScreenSize);
            World.Input.PointerPosition = rect.Center;
            World.Input.PointerPressed = true;
            World.Input.PointerReleased = true;
            F.Frames(1);
        }

        public void Press(Key key)
        {
            World.Input.Press(key);
            F.Frames(1);
            // Let go after the frame, or the key would still be held during the steps that follow.
            World.Input.Release(key);
        }

        public void Dispose() => F.Dispose();
    }

    private const string Shop = "UI/ShopPanel/";
    private const string Upgrades = "UI/UpgradesPanel/Window/";

    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Money_from_the_debug_button_buys_upgrades_in_both_panels_and_they_show_on_the_hud_and_in_the_store(int width, int height)
    {
        using var s = new ShopScene(new Vector2(width, height));
        Assert.Equal("Money : 0 | Bullets : 25 | Damage : 5 | Capacity : 25 | Fire Rate : 2/s | Range : 1", PanelRig.Texts(s.Hud));

        s.Tap("UI/Hud/ShopButton");
        Assert.True(s.Object(Shop + "DamageSection").ActiveInScene);
        Assert.Equal("Money For Upgrade: 120", s.Text(Shop + "DamageSection/Price"));
        // There is no money yet against a price of 120, so this tap is refused and logs the one
        // error the test expects.
        s.Tap(Shop + "DamageSection/Buy");
        Assert.Equal(["Not Enough Money"], s.F.Console.Errors);

        // The button and the M key together bring in 1000; after the purchase at 120 that leaves
        // 880.
        s.Tap("UI/Hud/MoneyButton");
        s.Press(Key.M);
        s.Tap(Shop + "DamageSection/Buy");
        Assert.Equal("Money : 880 | Bullets : 25 | Damage : 8 | Capacity : 25 | Fire Rate : 2/s | Range : 1", PanelRig.Texts(s.Hud));
        Assert.Equal((880, 8, 1), (s.Store.ReadInt("Money"), s.Store.ReadInt("Bullet_Damage"), s.Store.ReadInt("Current_Bullet_Damage_Level")));
        Assert.Equal("Bullet Damage : 8", s.Text(Shop + "DamageSection/Stat"));

        // The Close button of one section hides the others too, which is why the damage section is
        // checked.
        s.Tap(Shop + "RangeSection/Close");
        Assert.False(s.Object(Shop + "DamageSection").IsActive);

        var player = s.World.FindSingle<CustomCharacterController>()!;
        // Set by hand so that closing the window has something to undo; the check near the end
        // would otherwise prove nothing.
        player.StopMoving = true;
        s.Press(Key.U);
        // At level 1 the next row raises damage from 8 to 12, hence +4, and two of the five pips
        // are lit: the starting level counts as one.
        Assert.Equal(["Increases Damage by +4", "$280", "8", "11000"],
            [s.Text(Upgrades + "DamageRow/Gain"), s.Text(Upgrades + "DamageRow/Price"), s.Text(Upgrades + "DamageRow/Current"),
             PanelRig.Lit(s.Object(Upgrades + "DamageRow/ShowDamegeLevel"))]);
        // Costs 100, so 880 becomes 780; the stored radius of 24 reads as 2.4/s because this
        // scene's gun sprays gas.
        s.Tap(Upgrades + "RangeRow/Buy");
        Assert.Equal("Money : 780 | Bullets : 25 | Damage : 8 | Capacity : 25 | Fire Rate : 2.4/s | Range : 1.5", PanelRig.Texts(s.Hud));
        Assert.Equal((1.5f, 24f), (s.Store.ReadFloat("Range"), s.Store.ReadFloat("Radius")));

        // The open panel's backdrop keeps the buttons behind it from being clicked.
        s.Tap("UI/Hud/ShopButton");
        Assert.False(s.Object(Shop + "DamageSection").IsActive);

        s.Tap(Upgrades + "Close");
        Assert.False(s.Object("UI/UpgradesPanel").IsActive);
        Assert.False(player.StopMoving);
        Assert.Single(s.F.Console.Errors);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_element_of_the_open_panels_lies_on_screen(int width, int height)
    {
        using var s = new ShopScene(new Vector2(width, height));
        // The shop is opened first, because the backdrop of the upgrades window would stop a tap
        // on its button.
        s.Tap("UI/Hud/ShopButton");
        s.Press(Key.U);
        var screen = new UiRect(0f, 0f, width, height);

        var offScreen = s.Object("UI").GetAllInChildren<UiElement>()
            .Where(e => e.Name != "Backdrop")
            .Select(e => (e, r: UiLayout.ScreenRect(e, s.World.Input.ScreenSize)))
            .Where(x => !screen.Contains(x.r.Position) || !screen.Contains(x.r.Position + x.r.Size))
            .Select(x => x.e.Object.Path);
        Assert.Empty(offScreen);
    }
}
