using com.Quorvane.Base.Gameplay.Shooting;
using com.Quorvane.Velmora;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Players;

/// <summary>The shipped player template and the Arena, on real bodies and contacts.</summary>
public sealed class ShippedPlayerTests
{
    private static SceneLibrary Library() => new(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());

    /// <summary>A level with a floor, a joystick and a follow camera that the copied player follows and steers by.</summary>
    private static (SceneObject Player, ScreenJoystick Joystick, SceneLibrary Library) Level(WorldFixture f)
    {
        var library = Library();
        f.World.CreateObject("Level").Add<GameContrroller>();
        var floor = f.World.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = floor.Add<Collider>();
        box.Shape = ColliderShape.Box;
        box.Size = new Vector3(60f, 1f, 60f);
        var canvas = f.World.CreateObject("Canvas");
        canvas.Add<UiCanvas>();
        var joystick = f.World.CreateObject("Joystick", canvas.Transform).Add<ScreenJoystick>();
        var camera = f.World.CreateObject("Camera").Add<FollowCamera>();
        var player = f.World.Copy(library.Template("Player"), Vector3.Zero, Quaternion.Identity);
        player.Get<CustomCharacterController>()!.playerCamera = camera.Transform;
        camera.Target = player.Transform;
        f.Frames(1);
        return (player, joystick, library);
    }

    [Theory]
    // A still bug in a zone: ahead or behind, on either side. The guns fire along the arms, so it falls;
    // one behind first turns the body toward it.
    [InlineData(4f, 3f, false)]
    [InlineData(-5f, 4f, false)]
    [InlineData(6f, -4f, true)]
    [InlineData(-4f, -5f, true)]
    public void The_player_template_shoots_down_a_bug_in_either_zone_along_its_aimed_arm(float x, float z, bool behind)
    {
        using var f = new WorldFixture();
        var (player, _, library) = Level(f);
        var bug = f.World.Copy(library.Template("Bug"), new Vector3(x, 1.6f, z), Quaternion.Identity);
        var body = player.Find("Body")!.Transform;
        var turned = 0f;

        for (var i = 0; i < 180 && bug.IsActive; i++)
        {
            f.Frames(1);
            turned = MathF.Max(turned, Maths.AngleBetween(body.Forward, player.Transform.Forward));
        }

        Assert.False(bug.IsActive, "the bug is still flying");
        Assert.Equal(behind ? 90f : 0f, turned, 1);
        Assert.True(GunController.totalBullets >= 25 - 8, $"{25 - GunController.totalBullets} shots");
        Assert.Equal(0, f.World.ExceptionCount);
        Assert.Empty(f.Console.Errors);
    }

    [Fact]
    public void The_player_template_walks_with_the_joystick_relative_to_the_camera_and_a_ramming_bug_hurts_it()
    {
        using var f = new WorldFixture();
        var (player, joystick, library) = Level(f);
        var controller = player.Get<PlayerController>()!;
        var healthFill = player.Find("Bars/Health/Fill")!.Get<UiImage>()!;
        Assert.True(player.HasTag("Player"));
        Assert.Null(player.Find("Bullets")); // the bullets' parent left the player, so shots do not follow it
        var guns = player.GetAllInChildren<GunController>();
        Assert.Equal([true, false], guns.Select(g => g.LeftRight));
        Assert.All(guns, g => Assert.Null(g.Get<com.Quorvane.Base.ObjectPooler>()!.objectPool![0].Transform.Parent!.Parent));

        // The follow camera looks along +z, so the stick's right is +x (bending a little as the camera swings after the player).
        joystick.Feed(0.3f, 0f);
        f.Seconds(1f);
        joystick.Feed(0f, 0f);
        f.Seconds(0.5f);
        Assert.InRange(player.Transform.Position.X, 3.5f, 6f);
        Assert.InRange(player.Transform.Position.Z, -0.6f, 0.6f);
        Assert.Equal(Vector3.UnitX, Vector3.Round(player.Transform.Forward));

        // A bug flying in straight from the front, between the zones, rams the player.
        var ahead = player.Transform.Forward;
        var bug = f.World.Copy(library.Template("Bug"), player.Transform.Position + ahead * 6f + Maths.Up, Quaternion.Identity);
        bug.Add<Drift>().velocity = -3f * ahead;
        f.Seconds(3f);

        Assert.False(bug.IsActive);
        Assert.Equal(95f, controller.healthSystem.Health);
        Assert.Equal(0.95f, healthFill.FillAmount, 4);
        Assert.Equal(0, f.World.ExceptionCount);
    }

    [Fact]
    public void In_the_arena_bugs_fall_and_rammers_bring_a_still_player_down_and_hold_it_while_its_guns_fire_on()
    {
        using var f = new WorldFixture();
        Library().Attach(f.World);
        f.World.Scenes.Load("Arena");
        f.Frames(1);
        var player = f.World.Scene.Find("Player")!;
        var controller = player.Get<PlayerController>()!;
        var movement = player.Get<CustomCharacterController>()!;
        var bugs = f.World.Scene.FindAll<Enemies>();
        var body = player.Find("Body")!.Transform;
        var turned = 0f;
        Assert.Same(player.Transform, f.World.Scene.Find("Camera")!.Get<FollowCamera>()!.Target);

        var hud = f.World.Scene.Find("Hud/Down")!;
        var shotsWhenDown = -1;
        for (var frame = 0; frame < 20 * 60; frame++)
        {
            f.Frames(1);
            turned = MathF.Max(turned, Maths.AngleBetween(body.Forward, player.Transform.Forward));
            if (GunController.totalBullets == 0) f.World.Input.Press(Key.R);
            if (hud.IsActive && shotsWhenDown < 0) shotsWhenDown = f.Console.Count("Shoot");
        }

        // Standing still, the rammers brought the player down; the guns fired on and the R key refilled them.
        var down = bugs.Count(b => !b.Object.IsActive);
        Assert.True(down >= bugs.Count / 2, $"{down} of {bugs.Count} bugs down");
        Assert.Equal(0f, controller.healthSystem.Health);
        Assert.True(shotsWhenDown >= 0, "the down banner never showed");
        Assert.True(f.Console.Count("Shoot") > shotsWhenDown, "the guns stopped with the player");
        Assert.True(f.Console.Count("Shoot") > 25, "the R key refilled the ammunition");
        Assert.True(turned >= 90f - 0.1f, $"the body turned {turned} at most");

        Assert.True(movement.StopMoving);
        var at = player.Transform.Position;
        f.World.Scene.Find("Hud/Joystick")!.Get<ScreenJoystick>()!.Feed(1f, 1f);
        f.Seconds(1f);
        Assert.True(Vector3.Distance(at, player.Transform.Position) < 0.01f);
        Assert.Equal(0, f.World.ExceptionCount);
        Assert.Empty(f.Console.Errors);
    }
}
