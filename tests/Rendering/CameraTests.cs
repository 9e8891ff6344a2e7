/*
 * Checks how a camera projects points to the screen, which camera counts as the main one, and how
 * a following camera moves. Each test builds its own world and adds the camera components to it.
 * Projection and the choice of main camera are read straight away, while following needs frames
 * stepped through the fixture first.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Rendering;

public sealed class CameraTests
{
    private static readonly Vector2 Screen = new(1280f, 720f);

    [Fact]
    public void Camera_looking_along_z_shows_x_on_the_right_and_y_up()
    {
        using var f = new WorldFixture();
        var camera = f.World.CreateObject("Camera").Add<CameraView>();

        Assert.True(camera.ProjectToScreen(new Vector3(0f, 0f, 5f), Screen, out var centre));
        Assert.True(camera.ProjectToScreen(new Vector3(1f, 1f, 5f), Screen, out var upRight));
        // A point behind the camera is reported by the false result.
        Assert.False(camera.ProjectToScreen(new Vector3(0f, 0f, -5f), Screen, out _));

        // A point on the camera's axis lands mid-screen: 1280 / 2 = 640 and 720 / 2 = 360.
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        // Screen Y grows downwards, so the higher point has the smaller Y.
        Assert.True(upRight.X > centre.X && upRight.Y < centre.Y, $"{upRight}");
    }

    [Fact]
    public void Main_camera_is_the_first_active_one_marked_main()
    {
        using var f = new WorldFixture();
        var plain = f.World.CreateObject("Plain").Add<CameraView>();
        // A new view counts as main by default, so this one, created first, has to opt out.
        plain.IsMain = false;
        var hidden = f.World.CreateObject("Hidden").Add<CameraView>();
        hidden.Object.Deactivate();
        var main = f.World.CreateObject("Main").Add<CameraView>();

        Assert.Same(main, CameraView.FindMain(f.World.Scene));
        main.Enabled = false;
        // With Main disabled the search falls back to an unmarked camera, and still passes over
        // the inactive Hidden.
        Assert.Same(plain, CameraView.FindMain(f.World.Scene));
    }

    [Fact]
    public void Follow_camera_snaps_at_start_then_trails_a_moving_target_and_looks_at_it()
    {
        using var f = new WorldFixture();
        var target = f.World.CreateObject("Player").Transform;
        var follow = f.World.CreateObject("Camera").Add<FollowCamera>();
        follow.Target = target;
        follow.Offset = new Vector3(0f, 5f, -5f);
        follow.LookOffset = Vector3.Zero;

        f.Frames(1);
        // The target is at the origin, so a snapped camera sits exactly at the offset.
        Assert.Equal(new Vector3(0f, 5f, -5f), follow.Transform.Position);

        target.Position = new Vector3(10f, 0f, 0f);
        f.Frames(1);
        var x = follow.Transform.Position.X;
        // One frame covers part of the 10 units only: neither still nor snapped.
        Assert.InRange(x, 0.01f, 9.99f);

        f.Seconds(3f);
        Assert.True(Vector3.Distance(new Vector3(10f, 5f, -5f), follow.Transform.Position) < 0.01f);
        // From (0, 5, -5) relative to the target, the way back to it is (0, -5, 5).
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(0f, -5f, 5f)), follow.Transform.Forward) > 0.999f);
    }
}
