using Raylib_cs;
using Velmora.Desktop;
using Velmora.Desktop.Window;

namespace Velmora.Tests.Desktop;

public sealed class WindowSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each test its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-scene-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Reload_rebuilds_the_current_scene_from_its_file()
    {
        using var session = GameSession.Open(LaunchOptions.Parse(["--data-dir", _dir]), defaultSeed: 1)!;
        var world = session.World;
        Assert.True(session.LoadFirstScene(LaunchOptions.Parse(["--scene", "Sample"])));
        world.Step(1f / 60f);
        // Keeping the old root lets the test tell a real rebuild from a scene that was only reset
        // in place.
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
        var shot = Path.Combine(_dir, "sides.png");

        Assert.Equal("drawn", RunWindowScene("window-sides", shot));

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

        // Whether each bug's pose is still owed after three frames drawn.
        Assert.Equal("ahead False behind True", RunWindowScene("window-poses", Path.Combine(_dir, "bugs.png")));
    }

    /// <summary>
    /// Draws one of <see cref="WindowScenes"/> in a window of a process of its own and returns what it printed last.
    /// </summary>
    /// <remarks>One window per process: a second window opened after the first closed sometimes starts on a GL that the
    /// first one's closing left unusable (a crash in the window's start-up, or a shader that will not compile).</remarks>
    private static string RunWindowScene(string scene, string shot)
    {
        using var child = System.Diagnostics.Process.Start(Velmora.Tests.Helpers.HelperProgram.StartInfo(scene, shot))!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(120_000), $"{scene} did not finish");
        Assert.True(child.ExitCode == 0, $"{scene} exited {child.ExitCode}: {output.Result} {errors.Result}");
        return output.Result.Trim().Split('\n')[^1].Trim();
    }

    public void Dispose()
    {
        // A skipped test may leave no folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
