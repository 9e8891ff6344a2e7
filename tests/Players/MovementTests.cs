/*
 * Checks how CustomCharacterController turns joystick or keyboard input into a direction, a body
 * velocity and the animator's Run flag. Build wires up a camera, a joystick and a player whose
 * body feels no gravity, and activates the player last. The tests then feed input, advance frames
 * of 0.02 s and compare the direction and velocity with values worked out from the camera's yaw.
 * The speed limits and the StopMoving switch are checked on the same setup.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Players;

public sealed class MovementTests
{
    private sealed record Mover(WorldFixture F, CustomCharacterController Movement, RigidBody Body, ScreenJoystick Joystick, PoseAnimator Animator);

    /// <summary>A character on a weightless body with a humanoid child, steered by a joystick or the keys, under a camera turned by Euler angles.</summary>
    private static Mover Build(WorldFixture f, Vector3 cameraEuler, bool useJoystick = true, Action<CustomCharacterController>? configure = null)
    {
        var canvas = f.World.CreateObject("Canvas");
        canvas.Add<UiCanvas>();
        var joystick = f.World.CreateObject("Joystick", canvas.Transform).Add<ScreenJoystick>();
        var camera = f.World.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0f, 8f, -8f);
        camera.Transform.WorldAngles = cameraEuler;

        // The player stays inactive until its components, settings and humanoid child are in
        // place, so the controller starts with all of them there.
        var root = f.World.CreateObject("Player", active: false);
        var body = root.Add<RigidBody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        root.Add<Collider>().Shape = ColliderShape.Capsule;
        var movement = root.Add<CustomCharacterController>();
        movement.useJoystick = useJoystick;
        movement.playerCamera = camera.Transform;
        // This runs after the default settings and before activation, so a test can set values the
        // way loaded data would.
        configure?.Invoke(movement);
        var animator = f.World.CreateObject("Body", root.Transform).Add<PoseAnimator>();
        root.Activate();
        return new Mover(f, movement, body, joystick, animator);
    }

    [Theory]
    // Camera yaw and pitch, joystick axes → the heading it gives, at the run speed whatever the deflection.
    [InlineData(0f, 30f, 0.2f, 0f, 1f, 0f)]      // a little right: the camera's right at full speed
    [InlineData(0f, 30f, 1f, 0f, 1f, 0f)]
    [InlineData(90f, 30f, 0.2f, 0f, 0f, -1f)]    // camera looking along +x: its right is -z
    [InlineData(90f, 30f, 0f, 1f, 1f, 0f)]       // joystick up: away from the camera
    [InlineData(0f, 60f, 0f, 0.5f, 0f, 1f)]      // camera tilted far down: still along the ground
    [InlineData(180f, 45f, -0.6f, -0.6f, 0.7071f, 0.7071f)]
    public void Joystick_moves_at_the_run_speed_along_the_ground_relative_to_the_camera(
        float yaw, float pitch, float h, float v, float headingX, float headingZ)
    {
        using var f = new WorldFixture(0.02f);
        var m = Build(f, new Vector3(pitch, yaw, 0f));
        // The stick is fed once and keeps its value for the whole second.
        m.Joystick.Feed(h, v);
        f.Seconds(1f);

        var heading = new Vector3(headingX, 0f, headingZ);
        Assert.Equal(0f, m.Movement.MovementDirection.Y);
        // Joystick input is brought to length 1, so a deflection of 0.2 moves as fast as a full
        // one.
        Assert.Equal(1f, m.Movement.MovementDirection.Length(), 4);
        Assert.True(Vector3.Distance(heading, m.Movement.MovementDirection) < 1e-3f, $"direction {m.Movement.MovementDirection}");
        // The expected speed is 5. In the last row the camera's right is -x and its forward -z, so
        // a stick at -0.6, -0.6 heads along +x and +z, 0.7071 each.
        Assert.True(Vector3.Distance(heading * 5f, m.Body.Velocity) < 1e-2f, $"velocity {m.Body.Velocity}");
        Assert.Equal(0f, m.Movement.Transform.Position.Y, 4);
        Assert.True(m.Animator.GetFlag("Run"));
    }

    [Fact]
    public void StopMoving_zeroes_the_direction_every_frame_lowers_Run_and_brings_the_body_to_rest()
    {
        using var f = new WorldFixture(0.02f);
        var m = Build(f, new Vector3(30f, 0f, 0f));
        m.Joystick.Feed(0f, 1f);
        f.Seconds(0.5f);
        Assert.True(m.Animator.GetFlag("Run"));

        m.Movement.StopMoving = true;
        for (var i = 0; i < 25; i++)
        {
            f.Frames(1);
            // The stick is still pushed forward, so the direction has to be held at zero on each
            // frame and not just when the switch is set.
            Assert.Equal(Vector3.Zero, m.Movement.MovementDirection);
            Assert.False(m.Animator.GetFlag("Run"));
        }
        // After 25 frames, half a second, the velocity must be exactly zero and not merely small.
        Assert.Equal(Vector3.Zero, m.Body.Velocity);

        m.Movement.StopMoving = false;
        f.Frames(1);
        // Nothing feeds the stick again: its old value takes effect one frame after the switch is
        // cleared.
        Assert.Equal(Vector3.UnitZ, m.Movement.MovementDirection);
    }

    [Theory]
    [InlineData("walkSpeed", -3f, 0f)]
    [InlineData("runSpeed", -3f, 0f)]
    [InlineData("runSpeed", 7f, 7f)]
    [InlineData("_runSpeed", -3f, 0f)] // as scene data sets it, before creation
    [InlineData("_walkSpeed", -3f, 0f)]
    public void Speeds_are_never_stored_below_zero(string member, float value, float stored)
    {
        using var f = new WorldFixture(0.02f);
        // Names with an underscore are written to the field before activation, the others go
        // through the property afterwards. Both routes must end at zero for a negative value.
        var m = Build(f, Vector3.Zero, configure: member.StartsWith('_') ? c => Combat.FieldAccess.With(c, member, value) : null);
        if (member == "walkSpeed") m.Movement.walkSpeed = value;
        if (member == "runSpeed") m.Movement.runSpeed = value;
        // Dropping the underscore lets both kinds of row read the result through the same
        // property.
        var read = member.TrimStart('_') == "walkSpeed" ? m.Movement.walkSpeed : m.Movement.runSpeed;
        Assert.Equal(stored, read);
        Assert.False(m.Movement.walk);
    }

    [Fact]
    public void Keyboard_axes_keep_their_length_so_a_diagonal_is_longer_than_one()
    {
        using var f = new WorldFixture(0.02f);
        var m = Build(f, new Vector3(40f, 0f, 0f), useJoystick: false);
        f.World.Input.SetAxis("Horizontal", 1f);
        f.World.Input.SetAxis("Vertical", 1f);
        m.Joystick.Feed(-1f, 0f); // ignored in keyboard mode
        f.Seconds(1f);

        // Unlike the joystick, keys aren't brought to length 1: both axes at 1 give a length of
        // about 1.414 and so a speed of about 7.07. The camera's pitch of 40 degrees doesn't
        // shorten the forward part.
        Assert.Equal(new Vector3(1f, 0f, 1f), m.Movement.MovementDirection);
        Assert.Equal(5f * MathF.Sqrt(2f), new Vector2(m.Body.Velocity.X, m.Body.Velocity.Z).Length(), 2);

        f.World.Input.SetAxis("Horizontal", 0.5f);
        f.World.Input.SetAxis("Vertical", 0f);
        f.Frames(1);
        // A half axis gives half the direction after a single frame, with nothing left over from
        // the earlier diagonal.
        Assert.Equal(new Vector3(0.5f, 0f, 0f), m.Movement.MovementDirection);
    }
}
