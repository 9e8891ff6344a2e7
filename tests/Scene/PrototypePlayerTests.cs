/*
 * Checks the prototype player's steering, its hit cool-down and its death by driving the stick or
 * calling ReducePlayerHealth and then reading the body, camera, slider and dead text. Each test
 * builds its own PrototypeRig and sets its input first, lets the fixture run simulated time, and
 * asserts last. The rig's body has no gravity, so the velocity read in the steering test is what
 * the stick gave it.
 */
namespace Velmora.Tests.Scene;

public sealed class PrototypePlayerTests
{
    public static TheoryData<float, float, float, Vector3> Sticks => new()
    {
        // horizontal, vertical, yaw the player starts at, the way it ends up facing and accelerating (zero: no push)
        { 0f, 1f, 135f, Vector3.UnitZ },
        { 1f, 0f, 0f, Vector3.UnitX },
        { -1f, 0f, 0f, -Vector3.UnitX },
        { 0f, -1f, 90f, -Vector3.UnitZ },
        // Centred: no turn and no push.
        { 0f, 0f, 90f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_stick_turns_the_player_along_the_world_axes_and_adds_speed_per_second_while_the_camera_keeps_its_distance(
        float horizontal, float vertical, float startYaw, Vector3 way)
    {
        using var r = new PrototypeRig(playerAt: new Vector3(1f, 0f, 2f));
        r.Player.Transform.Rotation = Maths.FromEuler(0f, startYaw, 0f);
        var cameraRotation = r.Camera.Transform.Rotation;
        r.Stick.Feed(horizontal, vertical);

        r.F.Seconds(0.5f);

        // A centred stick gives no direction to compare with, so that row expects the start yaw
        // itself, turned into a forward vector.
        var facing = way == Vector3.Zero ? Vector3.Transform(Vector3.UnitZ, Maths.FromEuler(0f, startYaw, 0f)) : way;
        Assert.True(Vector3.Distance(facing, r.Player.Transform.Forward) < 1e-4f, $"faces {r.Player.Transform.Forward}");
        // 25 steps of speed × 0.02 s each, no drag.
        Assert.True(Vector3.Distance(way * (PrototypeRig.Speed * 0.5f), r.Body.Velocity) < 1e-3f, $"velocity {r.Body.Velocity}");
        var camera = r.Camera.Transform;
        Assert.Equal(cameraRotation, camera.Rotation);
        Assert.True(Vector3.Distance(r.Player.Transform.Position - camera.Forward * PrototypeRig.CameraDistance, camera.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(0.05f, 1)]
    [InlineData(0.09f, 1)]
    [InlineData(0.1f, 2)]
    [InlineData(0.25f, 2)]
    public void A_second_hit_counts_only_once_the_tenth_of_a_second_cool_down_has_passed(float gap, int counted)
    {
        // Frames of 0.01 s make the gaps of 0.05 and 0.09 s whole numbers of frames, 5 and 9,
        // which the rig's default step of 0.02 s would not.
        using var r = new PrototypeRig(frameSeconds: 0.01f);
        r.F.Frames(1);

        r.Player.ReducePlayerHealth();
        r.F.Seconds(gap);
        r.Player.ReducePlayerHealth();

        Assert.Equal(100 - counted, r.Player.Health);
        Assert.Equal(1f - counted / 100f, r.Slider.Value, 5);
    }

    [Fact]
    public void The_hundredth_hit_empties_the_slider_hides_it_shows_the_dead_text_and_ends_movement_and_damage()
    {
        using var r = new PrototypeRig();
        r.F.Frames(1);
        // Ninety-nine hits, each followed by a full cool-down, leave 1 health and the slider at
        // 0.01. The last wait matters too: without it the hundredth hit would fall inside the
        // cool-down.
        for (var hit = 1; hit < 100; hit++)
        {
            r.Player.ReducePlayerHealth();
            r.F.Seconds(0.1f);
        }
        Assert.Equal((0.01f, false, true), (r.Slider.Value, r.DeadText.IsActive, r.Slider.Object.IsActive));

        r.Player.ReducePlayerHealth();

        Assert.Equal((0f, true, false, true), (r.Slider.Value, r.DeadText.IsActive, r.Slider.Object.IsActive, r.Player.IsDead));
        var facing = r.Player.Transform.Rotation;
        r.Stick.Feed(1f, 1f);
        r.F.Seconds(0.5f);
        r.Player.ReducePlayerHealth();

        Assert.Equal(Vector3.Zero, r.Body.Velocity);
        Assert.Equal(facing, r.Player.Transform.Rotation);
        Assert.Equal(0, r.Player.Health);
        // No frame has run since the hit on the dead player, so a cool-down started by it would
        // still be pending here.
        Assert.False(r.Player.HasPendingCall(nameof(Player.MakePlayerHealthRedusable)));
    }
}
