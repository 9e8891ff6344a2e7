/*
 * Loads the Arena scene from the game data and plays through it by feeding the on-screen joystick
 * and letting frames run. The nested Arena class prepares the scene and offers the walking, lookup
 * and aiming helpers, and the tests then check which interface objects are shown, where the arrow
 * points and what was logged. Steps within a test build on each other, because the player's
 * position and the tutorial's progress carry over from one walk to the next.
 */
using com.Quorvane.Base.Gameplay.Shooting;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Scene;

/// <summary>The shipped Arena's stations, shops, door and tutorial, walked through with the joystick (its bugs away).</summary>
public sealed class ArenaSceneTests
{
    private sealed class Arena : IDisposable
    {
        public Arena()
        {
            // The library must be attached to the world before Load can find the scene by name.
            // The frame that follows runs the scene once before objects are switched off.
            new SceneLibrary(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types()).Attach(World);
            World.Scenes.Load("Arena");
            F.Frames(1);
            // Lanes and bugs are switched off so that nothing but the walk affects the player, the
            // bullets or the log.
            Object("Lanes").Deactivate();
            foreach (var bug in World.Scene.FindAll<com.Quorvane.Velmora.Enemies>()) bug.Object.Deactivate();
            Player = Object("Player");
            Joystick = Object("Hud/Joystick").Get<ScreenJoystick>()!;
        }

        /// <summary>
        /// Property initializers run before the constructor body, so the world is ready when the
        /// constructor attaches the library.
        /// </summary>
        public WorldFixture F { get; } = new(store: new MemoryStore());
        public GameWorld World => F.World;
        public SceneObject Player { get; }
        public ScreenJoystick Joystick { get; }
        public Transform Arrow => Object("Player/Arrow").Transform;

        /// <summary>
        /// Throws on an unknown path, so a renamed scene object fails with its path and not with a
        /// null reference later.
        /// </summary>
        public SceneObject Object(string path) => World.Scene.Find(path) ?? throw new ArgumentException(path);

        public bool Shown(string path) => Object(path).ActiveInScene;

        /// <summary>Steers with the joystick (the camera looks along +z) until the player stands at the point or is held.</summary>
        public void WalkTo(float x, float z)
        {
            var movement = Player.Get<CustomCharacterController>()!;
            // Gives up after 1200 frames, so a blocked path ends in a failed assertion and not an
            // endless loop. It also ends once something sets StopMoving.
            for (var frame = 0; frame < 20 * 60 && !movement.StopMoving; frame++)
            {
                var p = Player.Transform.Position;
                var d = new Vector2(x - p.X, z - p.Z);
                // Stopping within 0.3 units avoids jitter around the point and keeps the vector
                // below long enough to normalize.
                if (d.Length() < 0.3f) break;
                d = Vector2.Normalize(d);
                Joystick.Feed(d.X, d.Y);
                F.Frames(1);
            }
            // The stick keeps its last value, so it is centred here; the short wait lets the
            // player settle before the caller checks anything.
            Joystick.Feed(0f, 0f);
            F.Seconds(0.3f);
        }

        /// <summary>The arrow's heading on the ground, toward a point from the player.</summary>
        public float AimError(string target)
        {
            var to = Object(target).Transform.Position - Player.Transform.Position;
            // Height is dropped from both vectors, so a tilt of the arrow toward a higher or lower
            // target does not count as error.
            return Maths.AngleBetween(new Vector3(Arrow.Forward.X, 0f, Arrow.Forward.Z), new Vector3(to.X, 0f, to.Z));
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_tutorial_leads_the_player_to_the_refill_station_and_then_through_the_door()
    {
        using var a = new Arena();
        Assert.True(a.Shown("Hud/Hints/Refill"));
        Assert.True(a.Arrow.Object.IsActive);
        Assert.True(a.AimError("RefillStation") < 1f);
        a.Object("Player/Body/LeftGun").Get<GunController>()!.UpdateBullets(3);

        a.WalkTo(-6f, 6f);
        Assert.False(a.Shown("Hud/Hints/Refill"));
        Assert.False(a.Arrow.Object.IsActive);
        Assert.True(a.Shown("RefillStation/Gauge"));
        // The exit hint and the arrow's new target are checked first, and the bullet total and the
        // hidden gauge after two more seconds.
        a.F.Seconds(1.5f);
        Assert.True(a.Shown("Hud/Hints/Exit"));
        Assert.True(a.Arrow.Object.IsActive);
        Assert.True(a.AimError("Door") < 1f);
        a.F.Seconds(2f);
        Assert.Equal(28, GunController.totalBullets);
        Assert.False(a.Shown("RefillStation/Gauge"));
        Assert.Equal(1, a.F.Console.Count("28|25"));

        // Lines the player up at x 0 first, so that the next walk runs straight along z through
        // the door.
        a.WalkTo(0f, 4f);
        a.WalkTo(0f, 10f);
        Assert.False(a.Shown("Hud/Hints/Exit"));
        Assert.False(a.Arrow.Object.IsActive);
        Assert.Equal(0, a.F.Console.Count("Exit"));

        // "Exit" is absent after the walk out and appears once on this walk back, which also
        // brings up the Outside hint.
        a.WalkTo(0f, 4f);
        Assert.True(a.Shown("Hud/Hints/Outside"));
        Assert.Equal(1, a.F.Console.Count("Exit"));
        a.WalkTo(0f, 10f);
        Assert.False(a.Shown("Hud/Hints/Outside"));
        Assert.Equal(0, a.World.ExceptionCount);
        Assert.Empty(a.F.Console.Errors);
    }

    [Fact]
    public void The_shop_zone_and_the_upgrade_terminal_hold_the_player_under_the_upgrades_window_and_the_kiosks_open_their_sections()
    {
        using var a = new Arena();
        var movement = a.Player.Get<CustomCharacterController>()!;
        const string window = "Hud/UpgradesPanel";

        // Walks to the same x first and then straight along z, so the player enters the damage
        // kiosk's area from the front.
        a.WalkTo(9.9f, 3f);
        a.WalkTo(9.9f, 9f);
        Assert.Equal((true, false), (a.Shown("Hud/ShopPanel/DamageSection"), a.Shown("Hud/ShopPanel/CapacitySection")));
        // The sideways step from x 9.9 to 13.1 must close one section and open the other with no
        // walk away in between.
        a.WalkTo(13.1f, 9f);
        Assert.Equal((false, true), (a.Shown("Hud/ShopPanel/DamageSection"), a.Shown("Hud/ShopPanel/CapacitySection")));
        a.WalkTo(13.1f, 3f);
        Assert.False(a.Shown("Hud/ShopPanel/CapacitySection"));
        Assert.False(movement.StopMoving);

        foreach (var (x, z) in new[] { (6f, 6f), (-11f, 9f) })
        {
            a.WalkTo(x, z - 4f);
            a.WalkTo(x, z);
            Assert.True(a.Shown(window));
            // With StopMoving set, WalkTo would return without moving, so the window has to be
            // closed before the walk back at the end of the loop.
            Assert.True(movement.StopMoving);
            var held = a.Player.Transform.Position;
            // Pushes the stick for a full second against the hold; under 0.3 units of drift counts
            // as standing still.
            a.Joystick.Feed(0f, -1f);
            a.F.Seconds(1f);
            Assert.True(Vector3.Distance(held, a.Player.Transform.Position) < 0.3f);
            a.Object(window).Get<UpgradesPanel>()!.CloseButtonClick();
            Assert.False(movement.StopMoving);
            a.WalkTo(x, z - 4f);
        }
        Assert.Equal(0, a.World.ExceptionCount);
    }

    [Fact]
    public void The_door_s_beacon_spins_while_its_pointer_keeps_facing_back_into_the_arena()
    {
        using var a = new Arena();
        var beacon = a.Object("Door/Beacon").Transform;
        var pointer = a.Object("Door/Beacon/Pointer").Transform;
        var before = beacon.Rotation;

        a.F.Seconds(2f);

        // Ninety degrees in two seconds is 45 degrees per second. The angle is compared to the
        // nearest degree and does not tell the direction of the turn.
        Assert.Equal(90f, Maths.AngleBetween(before, beacon.Rotation), 0);
        // The pointer is a child of the beacon, so facing -z after the turn means its world
        // rotation was held against its parent's spin.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, pointer.Forward) < 1e-4f);
        Assert.Same(CameraView.FindMain(a.World.Scene), a.Object("Door/Sign").Get<UiCanvas>()!.Camera);
    }
}
