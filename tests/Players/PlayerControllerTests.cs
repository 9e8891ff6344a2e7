using com.Quorvane.Base.Gameplay.Shooting;
using Velmora.Tests.Combat;

namespace Velmora.Tests.Players;

public sealed class PlayerControllerTests
{
    [Theory]
    [InlineData(true, -5f)]  // left gun first among the children, a bug in the left zone
    [InlineData(false, -5f)] // right gun first
    [InlineData(true, 5f)]
    [InlineData(false, 5f)]
    public void The_gun_flagged_left_serves_the_left_zone_and_hand_whatever_the_order(bool leftGunFirst, float bugX)
    {
        using var rig = new PlayerRig(leftGunFirst: leftGunFirst);
        rig.Bug("Bug", new Vector3(bugX, 1.5f, 3f));
        rig.F.Frames(2);

        var left = bugX < 0f;
        var firing = left ? rig.LeftGun : rig.RightGun;
        var idle = left ? rig.RightGun : rig.LeftGun;
        Assert.Equal(left, firing.LeftRight);
        Assert.Single(firing.Read<List<Transform>>("targets"));
        Assert.Empty(idle.Read<List<Transform>>("targets"));
        Assert.Equal((left, !left), (rig.LeftAims, rig.RightAims));
        Assert.Equal(24, GunController.totalBullets);
    }

    [Fact]
    public void Repeated_shots_at_one_target_leave_the_hand_blending_and_a_new_target_restarts_it()
    {
        using var rig = new PlayerRig();
        var first = rig.Bug("First", new Vector3(5f, 1.5f, 3f));
        rig.F.Frames(1);
        rig.F.Seconds(0.6f); // three shots at the same bug
        Assert.Equal(22, GunController.totalBullets);
        Assert.True(rig.RightProgress > 5f, $"progress {rig.RightProgress}");

        var second = rig.Bug("Second", new Vector3(3f, 1.5f, 1f));
        first.Deactivate();
        rig.F.Seconds(0.5f); // the gun drops the first and shoots the second
        Assert.Same(second.Transform, rig.Ik.Read<Transform?>("currentRightTarget"));
        Assert.InRange(rig.RightProgress, 0.1f, 4f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gun_that_stops_clears_the_current_target_for_both_sides(bool rightGunStops)
    {
        using var rig = new PlayerRig();
        rig.Bug("Left", new Vector3(-5f, 1.5f, 3f));
        rig.F.Seconds(0.6f);
        Assert.True(rig.LeftProgress > 5f);

        if (rightGunStops)
        {
            // The right gun takes a bug that is already down: it drops it and stops without firing a shot.
            var dead = rig.Bug("Dead", new Vector3(20f, 1.5f, 0f));
            dead.Deactivate();
            rig.RightGun.TriggerEnterHandler(PlayerRig.ColliderOf(dead));
        }
        rig.F.Seconds(0.6f);

        Assert.Equal(rightGunStops ? 1 : 0, rig.F.Console.Count("STOP"));
        // The left gun's next shot at the same bug counts as a new target once the current one is cleared.
        if (rightGunStops) Assert.InRange(rig.LeftProgress, 0.1f, 4f);
        else Assert.True(rig.LeftProgress > 10f);
        Assert.True(rig.LeftAims);
    }

    [Theory]
    // Where the bug is (outside the zones, fed to the right gun), relative to a player facing +z → the body's forward while the gun fires at it.
    [InlineData(0.01f, -8f, 1f, 0f)]    // straight behind: one quarter turn, then 90 degrees off, no more
    [InlineData(-0.01f, -8f, -1f, 0f)]
    [InlineData(-10f, -10f, -1f, 0f)]   // behind on the left: a quarter turn to the left brings it within 90
    [InlineData(12f, -2f, 1f, 0f)]      // 99 degrees off: one quarter turn
    [InlineData(12f, 1f, 0f, 1f)]       // beside, in front of the 91-degree line: never reported, no turn
    public void Shots_at_a_target_behind_turn_the_body_a_quarter_turn_at_a_time(float x, float z, float forwardX, float forwardZ)
    {
        using var rig = new PlayerRig();
        var bug = rig.Bug("Bug", new Vector3(x, 1.5f, z));
        rig.F.Frames(1);
        rig.RightGun.TriggerEnterHandler(PlayerRig.ColliderOf(bug));
        rig.F.Seconds(1f);

        var forward = rig.BodyTransform.Forward;
        Assert.True(Vector3.Distance(new Vector3(forwardX, 0f, forwardZ), forward) < 1e-3f, $"body faces {forward}");
        Assert.Equal(Vector3.UnitZ, rig.Root.Transform.Forward);
        Assert.Equal(20, GunController.totalBullets); // shots at 0, 0.25, 0.5, 0.75 and 1 s

        // When the gun stops, the body faces the walking direction again.
        bug.Deactivate();
        rig.F.Seconds(0.6f);
        Assert.Equal(1, rig.F.Console.Count("STOP"));
        Assert.True(Vector3.Distance(Vector3.UnitZ, rig.BodyTransform.Forward) < 1e-4f);
    }

    [Fact]
    public void Guns_switched_off_forget_everything_quietly_and_switched_on_fire_at_the_next_entry()
    {
        using var rig = new PlayerRig();
        rig.Bug("Left", new Vector3(-5f, 1.5f, -4f)); // behind on the left: the body has turned
        rig.Bug("Right", new Vector3(5f, 1.5f, 3f));
        rig.F.Seconds(0.6f);
        Assert.True(rig.LeftAims && rig.RightAims);
        Assert.NotEqual(Vector3.UnitZ, rig.BodyTransform.Forward);

        rig.Controller.ToggleGunState(false);
        var shots = rig.F.Console.Count("Shoot");
        rig.F.Seconds(1f);
        Assert.Equal(shots, rig.F.Console.Count("Shoot"));
        Assert.Equal(0, rig.F.Console.Count("STOP"));
        Assert.Empty(rig.LeftGun.Read<List<Transform>>("targets"));
        Assert.Empty(rig.RightGun.Read<List<Transform>>("targets"));
        Assert.False(rig.LeftAims || rig.RightAims);
        Assert.True(Vector3.Distance(Vector3.UnitZ, rig.BodyTransform.Forward) < 1e-4f);
        Assert.False(rig.LeftZone.Object.IsActive || rig.RightZone.Object.IsActive);

        rig.Controller.ToggleGunState(true);
        Assert.True(rig.LeftZone.Object.IsActive && rig.RightZone.Object.IsActive);
        Assert.Equal(shots, rig.F.Console.Count("Shoot")); // nothing fires until an enemy enters
        rig.F.Seconds(0.5f);
        Assert.True(rig.F.Console.Count("Shoot") > shots, "the bugs still inside enter the zones anew");
    }

    [Fact]
    public void Depletion_holds_the_player_and_raises_the_restart_while_the_guns_fire_on()
    {
        using var rig = new PlayerRig();
        var restarts = 0;
        rig.Level.GameRestart.Subscribe(() => restarts++);
        rig.World.Input.SetAxis("Vertical", 1f);
        rig.F.Seconds(0.5f);
        Assert.Equal(5f, rig.Body.Velocity.Z, 2);
        rig.Bug("Bug", rig.Root.Transform.Position + new Vector3(5f, 1.5f, 2f));

        rig.Controller.ApplyDamage(60f);
        rig.Controller.ApplyDamage(60f);
        Assert.Equal(1, restarts);
        Assert.True(rig.Movement.StopMoving);
        var shots = rig.F.Console.Count("Shoot");
        rig.F.Seconds(1f);

        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.Equal(Vector3.Zero, rig.Movement.MovementDirection);
        Assert.True(rig.F.Console.Count("Shoot") >= shots + 3, "the guns keep firing");
        Assert.Equal(0f, rig.Controller.healthSystem.Health);
    }

    [Theory]
    [InlineData(true, 10, 0.2f, 15)]  // the ceiling of 25 × 0.2 is added once, for both guns
    [InlineData(false, 10, 0.2f, 15)]
    [InlineData(true, 24, 0.5f, 37)]  // past the capacity
    public void Refill_goes_through_the_left_gun_and_fills_the_shared_count(bool leftGunFirst, int count, float rate, int expected)
    {
        using var rig = new PlayerRig(capacity: 25, leftGunFirst: leftGunFirst);
        var counts = new List<int>();
        GunController.OnTotalBulletsUpdate += counts.Add;
        rig.RightGun.UpdateBullets(count);
        rig.Controller.Refill(rate);
        GunController.OnTotalBulletsUpdate -= counts.Add;

        Assert.Equal([count, expected], counts);
        Assert.Equal(expected, rig.Controller.GetCurrentCapacity());
    }

    [Fact]
    public void A_gun_running_dry_raises_the_exhausted_event_and_the_controller_clears_its_hit_callback_when_destroyed()
    {
        using var rig = new PlayerRig(capacity: 2);
        var exhausted = 0;
        rig.Controller.OnBulletsExhausted.Subscribe(() => exhausted++);
        rig.Bug("Bug", new Vector3(5f, 1.5f, 3f));
        rig.F.Seconds(1f);
        Assert.Equal((0, 1), (GunController.totalBullets, exhausted));

        Assert.NotNull(rig.Controller.OnHit);
        rig.World.Destroy(rig.Root);
        rig.F.Frames(1);
        Assert.Null(rig.Controller.OnHit);
    }
}
