using Raylib_cs;
using Material = Velmora.Core.Material;
using Velmora.Desktop;
using Velmora.Desktop.Window;

namespace Velmora.Tests.Desktop;

public sealed class WindowSceneTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-scene-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Reload_rebuilds_the_current_scene_from_its_file()
    {
        using var session = GameSession.Open(LaunchOptions.Parse(["--data-dir", _dir]), defaultSeed: 1)!;
        var world = session.World;
        Assert.True(session.LoadFirstScene(LaunchOptions.Parse(["--scene", "Sample"])));
        world.Step(1f / 60f);
        var before = world.Scene.Roots[0];

        Assert.True(WindowHost.Reload(session));
        world.Step(1f / 60f);

        Assert.Equal("Sample", world.Scene.Name);
        Assert.True(before.IsDestroyed);
        Assert.NotSame(before, world.Scene.Roots[0]);
    }

    [SkippableFact]
    public void Camera_looking_along_z_shows_x_on_the_right()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), "no display: run the tests under xvfb-run to include the window");
        using var world = new GameWorld();
        Marker(world, "Right", new Vector3(2.5f, 0f, 8f), "#ff2020");
        Marker(world, "Left", new Vector3(-2.5f, 0f, 8f), "#2040ff");
        world.CreateObject("Camera").Add<CameraView>().ClearColor = Colour.Black;
        var shot = Path.Combine(_dir, "sides.png");

        using (var window = new GameWindow(world, Path.Combine(GameData.FindAssets()!, "fonts", "DejaVuSans-Bold.ttf"), null, uncapped: true))
            Assert.Equal(0, window.Run(3, shot));

        var image = Raylib.LoadImage(shot);
        try
        {
            var right = Raylib.GetImageColor(image, image.Width * 3 / 4, image.Height / 2);
            var left = Raylib.GetImageColor(image, image.Width / 4, image.Height / 2);
            Assert.True(right.R > 2 * right.B, $"right of centre shows {right.R},{right.G},{right.B}");
            Assert.True(left.B > 2 * left.R, $"left of centre shows {left.R},{left.G},{left.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void Drawing_brings_the_poses_of_bugs_in_view_up_to_date_and_leaves_those_behind_the_camera_waiting()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), "no display: run the tests under xvfb-run to include the window");
        using var world = new GameWorld();
        PoseAnimator Bug(string name, float z)
        {
            var bug = world.CreateObject(name, active: false);
            bug.Transform.Position = new Vector3(0f, 0f, z);
            var animator = bug.Add<PoseAnimator>();
            animator.Rig = "bug";
            bug.Activate();
            return animator;
        }
        var seen = Bug("Ahead", 8f);
        var behind = Bug("Behind", -8f);
        world.CreateObject("Camera").Add<CameraView>();

        using (var window = new GameWindow(world, Path.Combine(GameData.FindAssets()!, "fonts", "DejaVuSans-Bold.ttf"), null, uncapped: true))
            Assert.Equal(0, window.Run(3, Path.Combine(_dir, "bugs.png")));

        Assert.False(seen.Owed);
        Assert.True(behind.Owed);
    }

    private static void Marker(GameWorld world, string name, Vector3 position, string colour)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(3f, 6f, 1f);
        var visual = obj.Add<MeshVisual>();
        visual.Material = new Material { Color = Colour.FromHex(colour), Emission = Colour.FromHex(colour) };
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
