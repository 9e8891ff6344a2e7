/*
 * Steps a small world frame by frame and checks what Facing, LookAt, Rotate and SprayOnOff leave
 * behind in transforms, a canvas's camera or an object's active state. Each test builds its own
 * WorldFixture, adds components, then alternates f.Frames with assertions, so the tests share no
 * state. Two private components help: Spinner disturbs a parent in each frame, and ActivityCounter
 * reports switches through a callback.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Scene;

public sealed class TransformComponentTests
{
    /// <summary>
    /// Compares by distance, not per component, because rotations composed over many frames pick up
    /// rounding error; a distance equal to the tolerance already fails.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>A parent that turns about y and rolls every frame, with one child carrying the component.</summary>
    private sealed class Spinner : Component
    {
        protected override void OnFrame() => Transform.Turn(new Vector3(5f, 17f, 11f));
    }

    [Fact]
    public void Facing_holds_world_minus_z_upright_under_a_turning_parent()
    {
        using var f = new WorldFixture();
        var parent = f.World.CreateObject("Parent");
        parent.Add<Spinner>();
        var child = f.World.CreateObject("Child", parent.Transform);
        child.Add<Facing>();

        // Checked after each frame because Spinner has moved the parent again: a child corrected
        // just once would pass the first round and fail a later one.
        for (var i = 0; i < 20; i++)
        {
            f.Frames(1);
            AssertClose(-Vector3.UnitZ, child.Transform.Forward);
            AssertClose(Maths.Up, child.Transform.Up);
        }
    }

    [Fact]
    public void LookAt_gives_its_canvas_the_main_camera_and_keeps_facing_world_plus_z_under_a_turning_parent()
    {
        using var f = new WorldFixture();
        // Created first and marked as not main, so taking the first camera found would fail the
        // test.
        f.World.CreateObject("Side camera").Add<CameraView>().IsMain = false;
        var main = f.World.CreateObject("Main camera").Add<CameraView>();
        var parent = f.World.CreateObject("Bug");
        parent.Add<Spinner>();
        var bar = f.World.CreateObject("Bar", parent.Transform);
        var canvas = bar.Add<UiCanvas>();
        canvas.Space = CanvasSpace.World;
        bar.Add<LookAt>();

        // No frame has run yet, so the canvas must have its camera by the time Add returns.
        Assert.Same(main, canvas.Camera);
        for (var i = 0; i < 20; i++)
        {
            f.Frames(1);
            AssertClose(Vector3.UnitZ, bar.Transform.Forward);
            AssertClose(Maths.Up, bar.Transform.Up);
        }
    }

    [Fact]
    public void Rotate_turns_one_and_a_half_degrees_a_frame_at_30_fps_and_a_full_turn_in_8_seconds()
    {
        // At 30 frames a second, 1.5 degrees a frame is 45 degrees a second, and 360 / 45 gives
        // the 8 seconds, or 240 frames.
        using var f = new WorldFixture(1f / 30f);
        var obj = f.World.CreateObject("Pickup");
        obj.Transform.Rotation = Maths.FromEuler(20f, 0f, 0f);
        var start = obj.Transform.Rotation;
        obj.Add<Rotate>();

        f.Frames(1);
        Assert.Equal(1.5f, Maths.AngleBetween(start, obj.Transform.Rotation), 3);
        // About the world's vertical: the tilt stays, the heading turns.
        Assert.Equal(20f, obj.Transform.WorldAngles.X, 2);
        // 1 + 59 frames at 1.5 degrees make 90.
        f.Frames(59);
        Assert.Equal(90f, obj.Transform.WorldAngles.Y, 2);
        // 60 + 180 frames make 360 degrees, so the rotation must be back at its start.
        f.Frames(180);
        Assert.True(Maths.AngleBetween(start, obj.Transform.Rotation) < 0.05f);
    }

    [Fact]
    public void SprayOnOff_follows_its_switch_in_the_next_frame_and_leaves_a_matching_state_alone()
    {
        using var f = new WorldFixture();
        var spray = f.World.CreateObject("Spray");
        var toggles = 0;
        spray.Add<ActivityCounter>().Changed = () => toggles++;
        var sw = f.World.CreateObject("Gun").Add<SprayOnOff>();
        sw.sprayParticles = spray;
        sw.ParticlesOn = true;

        // The spray is already active and the switch agrees, so three frames must cause no toggle.
        f.Frames(3);
        Assert.Equal((true, 0), (spray.IsActive, toggles));

        sw.ParticlesOn = false;
        f.Frames(1);
        Assert.Equal((false, 1), (spray.IsActive, toggles));
        // The switch still reads false, so these frames must not deactivate the spray again.
        f.Frames(3);
        Assert.Equal((false, 1), (spray.IsActive, toggles));

        sw.ParticlesOn = true;
        f.Frames(1);
        Assert.Equal((true, 2), (spray.IsActive, toggles));
    }

    /// <summary>Counts how often its object is switched off or on after the first enable.</summary>
    private sealed class ActivityCounter : Component
    {
        private bool _seen;
        public Action? Changed;

        protected override void OnEnabled()
        {
            // The first enable only sets _seen, so a count of 0 means the object was not touched
            // after it was set up.
            if (_seen) Changed?.Invoke();
            _seen = true;
        }

        protected override void OnDisabled() => Changed?.Invoke();
    }
}
