/*
 * Checks how a gun chooses targets, spends the shared bullet count and times its shots, in bullet
 * mode and gas mode. Enemies enter through the trigger handler, which adds them to the gun's
 * target list and starts a firing routine if none is running; the first shot can come inside that
 * call. Bullet mode walks the list in passes, while gas mode picks the nearest live target at each
 * tick. Tests advance time with RunTo, then compare the rig's Reports, the private target list and
 * the static totals, which all guns share.
 */
using com.Quorvane.Base.Gameplay.Shooting;

namespace Velmora.Tests.Combat;

public sealed class GunControllerTests
{
    /// <summary>
    /// The player faces +z, so targets placed this way do not add behind reports to the expected
    /// lists.
    /// </summary>
    private static Vector3 Ahead(float distance) => new(0f, 0f, distance);

    /// <summary>
    /// In the second case A fires on entry and B follows in list order. The list is then sorted by
    /// distance, so the next pass runs B at 3, then A at 9, and B opens the pass after that.
    /// </summary>
    public static TheoryData<string, double, string[]> Passes => new()
    {
        // targets (name:distance ahead) in order of entry, how long to run, the shots heard
        { "A:5", 1.0, ["A@0", "A@0.25", "A@0.5", "A@0.75", "A@1"] },
        { "A:9 B:3", 1.0, ["A@0", "B@0.25", "B@0.5", "A@0.75", "B@1"] },
        { "A:6 B:9 C:3", 1.25, ["A@0", "B@0.25", "C@0.5", "C@0.75", "A@1", "B@1.25"] },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void Bullet_mode_steps_every_quarter_second_in_entry_order_then_nearest_first(string layout, double until, string[] shots)
    {
        using var rig = new CombatRig();
        var gun = rig.Gun("Gun");
        // A name must be one character: the first is the name and the distance starts at the
        // third.
        var bugs = layout.Split(' ').Select(s => rig.Bug(s[..1], Ahead(float.Parse(s[2..])))).ToArray();
        rig.Begin();

        rig.Enter(gun, bugs);
        rig.RunTo(until);

        Assert.Equal(shots.Select(s => "shoot " + s.Replace("@", " L @")), rig.Reports);
        Assert.Equal(shots.Length, rig.F.Console.Count("Shoot"));
        // Each shot takes one bullet from the default capacity of 25.
        Assert.Equal(25 - shots.Length, GunController.totalBullets);
    }

    /// <summary>
    /// The limit is strict: 91 degrees is not reported, 91.5 is. The shot goes off either way, and
    /// the behind report comes after it.
    /// </summary>
    [Theory]
    [InlineData(45f, false)]
    [InlineData(90f, false)]
    [InlineData(91f, false)]
    [InlineData(91.5f, true)]
    [InlineData(180f, true)]
    public void A_shot_more_than_91_degrees_off_the_players_forward_is_reported_after_it(float degrees, bool reported)
    {
        using var rig = new CombatRig();
        var gun = rig.Gun("Gun");
        // Sine on x and cosine on z measure the angle from the player's forward, so 0 would be
        // straight ahead.
        var rad = degrees * Maths.RadiansPerDegree;
        var bug = rig.Bug("A", new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * 5f);
        rig.Begin();

        rig.Enter(gun, bug);

        Assert.Equal(reported ? new[] { "shoot A L @0", "behind A" } : ["shoot A L @0"], rig.Reports);
    }

    /// <summary>
    /// A and B take one bullet each at 0 and Left takes the third at 0.25. Just the gun that fired
    /// the last bullet reports exhaustion, but both report a stop.
    /// </summary>
    [Fact]
    public void Two_guns_sharing_the_last_bullet_fire_it_once_and_both_stop()
    {
        using var rig = new CombatRig(capacity: 3);
        var left = rig.Gun("Left", left: true);
        var right = rig.Gun("Right", left: false);
        var a = rig.Bug("A", Ahead(5f));
        var b = rig.Bug("B", Ahead(6f));
        rig.Begin();

        rig.Enter(left, a);
        rig.Enter(right, b);
        rig.RunTo(1.0);

        Assert.Equal(new[] { "shoot A L @0", "shoot B R @0", "shoot A L @0.25", "exhausted L", "stop R", "stop L" }, rig.Reports);
        Assert.Equal(0, GunController.totalBullets);
    }

    [Fact]
    public void An_enemy_entering_while_the_count_is_empty_is_never_added_even_after_a_refill()
    {
        using var rig = new CombatRig();
        var gun = rig.Gun("Gun");
        var bug = rig.Bug("A", Ahead(5f));
        rig.Begin();
        // Must come after the gun is built, since creating it fills the count.
        gun.UpdateBullets(0);

        rig.Enter(gun, bug);
        gun.Refill(1f);
        rig.RunTo(1.0);

        Assert.Equal(new[] { "exhausted L" }, rig.Reports);
        // The refill does not bring the enemy in: a second later the list is still empty and
        // nothing has been fired.
        Assert.Empty(gun.Read<List<Transform>>("targets"));
    }

    [Fact]
    public void Inactive_targets_after_the_current_position_go_in_one_step_that_still_costs_a_quarter_second()
    {
        using var rig = new CombatRig();
        var gun = rig.Gun("Gun");
        var a = rig.Bug("A", Ahead(5f));
        var b = rig.Bug("B", Ahead(6f));
        var c = rig.Bug("C", Ahead(7f));
        var d = rig.Bug("D", Ahead(8f));
        rig.Begin();

        rig.Enter(gun, a, b, c, d);
        // Both are already in the list when switched off. One step removes them together, although
        // C stands between them, and logs a single line.
        b.Object.Deactivate();
        d.Object.Deactivate();
        rig.RunTo(0.75);

        // 0.25: B and D go; 0.5: C; 0.75: the next pass, nearest first.
        Assert.Equal(new[] { "shoot A L @0", "shoot C L @0.5", "shoot A L @0.75" }, rig.Reports);
        Assert.Equal(1, rig.F.Console.Count("Inactive"));
        Assert.Equal(new[] { "A", "C" }, gun.Read<List<Transform>>("targets").Select(t => t.Object.Name));
    }

    [Fact]
    public void A_routine_that_finds_no_live_target_ends_keeping_its_list_for_the_next_routine_to_clear()
    {
        using var rig = new CombatRig();
        var gun = rig.Gun("Gun");
        var a = rig.Bug("A", Ahead(5f));
        var b = rig.Bug("B", Ahead(6f));
        rig.Begin();

        rig.Enter(gun, a);
        a.Object.Deactivate();
        rig.RunTo(1.0);
        // B enters behind the dead A, so its shot does not come at 1.0, as it would with an empty
        // list, but one step later.
        rig.Enter(gun, b);
        rig.RunTo(1.25);

        // The pass ends at 0.25 with the dead A still listed; the next routine spends its first step removing it.
        Assert.Equal(new[] { "shoot A L @0", "stop L", "shoot B L @1.25" }, rig.Reports);
        Assert.Equal(1, rig.F.Console.Count("Inactive"));
        Assert.True(gun.hasTarget);
    }

    /// <summary>
    /// With two bullets, bullet mode moves on from A to B, while gas mode stays on A, the nearer.
    /// At the end gas mode empties its list and reports two stops, as many as the targets it held;
    /// bullet mode reports one and keeps both entries.
    /// </summary>
    [Theory]
    [InlineData(true, 2, new[] { "shoot A L @0", "shoot B L @0.25", "exhausted L", "stop L" })]
    [InlineData(false, 0, new[] { "shoot A L @0", "shoot A L @0.5", "exhausted L", "stop L", "stop L" })]
    public void When_the_count_runs_out_the_bullet_routine_keeps_its_list_and_the_gas_routine_empties_it(
        bool bullets, int targetsLeft, string[] reports)
    {
        using var rig = new CombatRig(capacity: 2);
        var gun = rig.Gun("Gun", bullets: bullets);
        var a = rig.Bug("A", Ahead(5f));
        var b = rig.Bug("B", Ahead(6f));
        rig.Begin();

        rig.Enter(gun, a, b);
        rig.RunTo(2.0);

        Assert.Equal(reports, rig.Reports);
        Assert.Equal(targetsLeft, gun.Read<List<Transform>>("targets").Count);
        Assert.Equal(0, GunController.totalBullets);
    }

    /// <summary>
    /// Any fraction rounds up to a whole bullet: 25 times 0.01 is 0.25 and adds 1. The total is not
    /// capped, so 20 plus 25 gives 45.
    /// </summary>
    [Theory]
    [InlineData(12, 5, 0.2f, 8)] // the ceiling of 2.4 is 3
    [InlineData(25, 20, 1f, 45)] // past the capacity
    [InlineData(25, 0, 0.01f, 1)]
    public void Refill_adds_the_ceiling_of_capacity_times_rate(int capacity, int before, float rate, int after)
    {
        using var rig = new CombatRig(capacity: capacity);
        var gun = rig.Gun("Gun");
        // Sets the total outright, replacing the full count the gun gave itself on creation.
        gun.UpdateBullets(before);

        gun.Refill(rate);

        Assert.Equal(after, GunController.totalBullets);
    }

    /// <summary>
    /// The gun picks up changed stats at once, with no frame between. Names do not line up: the
    /// Radius stat lands in the gun's fireRate field, and the Range value is expected as the
    /// emitter's longest lifetime.
    /// </summary>
    [Fact]
    public void Stats_follow_the_store_and_a_capacity_change_leaves_the_shared_total_alone()
    {
        using var rig = new CombatRig(capacity: 25, bulletDamage: 5);
        var gun = rig.Gun("Gun");
        rig.Begin();
        gun.UpdateBullets(20);

        DataForGame.Capacity = 30;
        DataForGame.Bullet_Damage = 8;
        DataForGame.Range = 3f;
        DataForGame.Radius = 0.4f;

        Assert.Equal(30, GunController.maxBullets);
        Assert.Equal(20, GunController.totalBullets);
        Assert.Equal(8f, gun.Read<float>("damage"));
        Assert.Equal(0.4f, gun.Read<float>("fireRate"));
        Assert.Equal(20f, gun.Read<float>("radius"));
        var emitter = gun.Get<ParticleEmitter>()!;
        Assert.Equal((0.5f, 3f), (emitter.LifetimeMin, emitter.LifetimeMax));
    }

    [Fact]
    public void Each_gun_fills_the_shared_count_on_creation_and_a_destroyed_gun_drops_every_subscriber()
    {
        using var rig = new CombatRig(capacity: 25);
        var left = rig.Gun("Left");
        left.UpdateBullets(3);
        var heard = new List<int>();
        // Subscribed after the update to 3 and before the second gun exists, so the one value
        // heard is that gun's fill to 25.
        GunController.OnTotalBulletsUpdate += heard.Add;
        var right = rig.Gun("Right", left: false);
        rig.Begin();

        rig.World.Destroy(right.Object);
        rig.F.Frames(1);
        // Not heard, because destroying the right gun cleared the static event, this test's
        // handler included. The left gun still follows stat changes, while the destroyed one keeps
        // its old damage of 5.
        left.UpdateBullets(7);
        DataForGame.Bullet_Damage = 9;

        Assert.Equal(new[] { 25 }, heard);
        Assert.Equal(9f, left.Read<float>("damage"));
        Assert.Equal(5f, right.Read<float>("damage"));
    }

    /// <summary>
    /// The rate scales from the stat's default of 20: 30 gives 4 * 30 / 20 = 6 shots a second, so 7
    /// with the one at time 0. A stat of 0 yields the default cadence.
    /// </summary>
    [Theory]
    // mode, fire-rate stat, shots in the first second (the first at once): the stat's default keeps 4 and 2 a second
    [InlineData(true, 20f, 5)]
    [InlineData(true, 30f, 7)]
    [InlineData(true, 60f, 13)]
    [InlineData(false, 20f, 3)]
    [InlineData(false, 40f, 5)]
    [InlineData(true, 0f, 5)]
    public void The_fire_rate_stat_sets_the_cadence_of_both_modes_in_proportion(bool bullets, float fireRate, int shots)
    {
        using var rig = new CombatRig(capacity: 50);
        DataForGame.Radius = fireRate;
        var gun = rig.Gun("Gun", bullets: bullets);
        // Health is far beyond what the shots can take off, so the target lasts the whole second;
        // the capacity of 50 likewise outlasts the highest count, 13.
        var bug = rig.Bug("A", Ahead(5f), maxHealth: 1e6f);
        rig.Begin();

        rig.Enter(gun, bug);
        rig.RunTo(1.0);

        Assert.Equal(shots, rig.Reports.Count(r => r.StartsWith("shoot", StringComparison.Ordinal)));
        Assert.Equal(shots - 1, GunController.ShotsPerSecond(bullets, fireRate), 3);
    }

    [Fact]
    public void A_fire_rate_bought_while_firing_shortens_the_next_wait()
    {
        using var rig = new CombatRig(capacity: 50);
        var gun = rig.Gun("Gun");
        var bug = rig.Bug("A", Ahead(5f), maxHealth: 1e6f);
        rig.Begin();

        rig.Enter(gun, bug);
        rig.RunTo(0.3);
        // A stat of 60 means 12 shots a second, a wait of about 0.083. The wait begun at 0.25
        // still ends at 0.5, and the shorter ones follow from there.
        DataForGame.Radius = 60f;
        rig.RunTo(1.0);

        // The wait under way when the stat changed runs out as it was.
        Assert.Equal(new[] { "shoot A L @0", "shoot A L @0.25", "shoot A L @0.5", "shoot A L @0.58", "shoot A L @0.67", "shoot A L @0.75", "shoot A L @0.83", "shoot A L @0.92", "shoot A L @1" },
            rig.Reports.Where(r => r.StartsWith("shoot", StringComparison.Ordinal)));
    }

    [Fact]
    public void Gas_mode_damages_the_nearest_live_target_every_half_second_for_one_unit_each()
    {
        using var rig = new CombatRig(capacity: 10, bulletDamage: 5);
        var gun = rig.Gun("Gun", bullets: false);
        var far = rig.Bug("Far", Ahead(9f));
        var near = rig.Bug("Near", Ahead(3f));
        var stream = gun.Object.Find("GasStream")!;
        rig.Begin();

        // Far enters first and takes the opening puff because it is alone in the list at that
        // moment. From the next tick Near is the closest.
        rig.Enter(gun, far, near);
        Assert.True(stream.IsActive);
        rig.RunTo(1.25);

        Assert.Equal(new[] { "shoot Far L @0", "shoot Near L @0.5", "shoot Near L @1" }, rig.Reports);
        Assert.Equal((95f, 90f), (far.Health, near.Health));
        Assert.Equal(7, GunController.totalBullets);
        // Logged once although two enemies entered: the second joins the running routine.
        Assert.Equal(1, rig.F.Console.Count("Start"));
    }

    [Fact]
    public void With_a_stored_pierce_each_gas_puff_also_reaches_that_many_more_live_targets_for_the_same_unit()
    {
        using var rig = new CombatRig(capacity: 10, bulletDamage: 5);
        var gun = rig.Gun("Gun", bullets: false);
        var bugs = new[] { rig.Bug("A", Ahead(9f)), rig.Bug("B", Ahead(3f)), rig.Bug("C", Ahead(5f)), rig.Bug("D", Ahead(7f)) };
        rig.Begin();
        // Stored after the gun has started, so the gun must take the new value while in play.
        DataForGame.Pierce = 2;

        rig.Enter(gun, bugs);
        rig.RunTo(1.25);

        // The first tick runs as A enters, alone in the list; the next two go to the nearest, B, and the two after it, C and D.
        Assert.Equal(new[] { 95f, 90f, 90f, 90f }, bugs.Select(b => b.Health));
        // Three puffs cost three units, although they land seven hits: one, then three, then
        // three.
        Assert.Equal(7, GunController.totalBullets);
    }

    /// <summary>
    /// Two puffs of 5 use up the 10 health at 0.5. The dead target leaves the list, and that
    /// empties it, so the stream and hasTarget go off as well.
    /// </summary>
    [Fact]
    public void Gas_mode_drops_a_killed_target_with_one_stop_and_switches_the_stream_off_when_the_list_is_empty()
    {
        using var rig = new CombatRig(capacity: 10, bulletDamage: 5);
        var gun = rig.Gun("Gun", bullets: false);
        var bug = rig.Bug("A", Ahead(3f), maxHealth: 10f);
        var stream = gun.Object.Find("GasStream")!;
        rig.Begin();

        rig.Enter(gun, bug);
        rig.RunTo(1.0);

        Assert.Equal(new[] { "shoot A L @0", "shoot A L @0.5", "stop L" }, rig.Reports);
        Assert.False(bug.Object.IsActive);
        Assert.False(stream.IsActive);
        Assert.False(gun.hasTarget);
    }

    [Fact]
    public void StopTargetting_forgets_the_targets_without_a_stop_callback()
    {
        using var rig = new CombatRig();
        var gun = rig.Gun("Gun");
        var a = rig.Bug("A", Ahead(5f));
        rig.Begin();
        rig.Enter(gun, a);

        // The running routine ends too: no further shot is heard in the second that follows.
        gun.StopTargetting();
        rig.RunTo(1.0);

        Assert.Equal(new[] { "shoot A L @0" }, rig.Reports);
        Assert.Empty(gun.Read<List<Transform>>("targets"));
        Assert.False(gun.hasTarget);
    }

    /// <summary>
    /// The list accepts the same enemy twice, and one exit takes out one of the two entries. The
    /// untagged crate changes nothing on entry or exit.
    /// </summary>
    [Fact]
    public void Only_enemy_colliders_are_admitted_and_an_exit_removes_one_entry()
    {
        using var rig = new CombatRig();
        var gun = rig.Gun("Gun");
        var a = rig.Bug("A", Ahead(5f));
        var crate = rig.World.CreateObject("Crate").Add<Collider>();
        rig.Begin();

        gun.TriggerEnterHandler(crate);
        rig.Enter(gun, a, a);
        gun.TriggerExitHandler(CombatRig.ColliderOf(a));
        gun.TriggerExitHandler(crate);

        Assert.Equal(new[] { "A" }, gun.Read<List<Transform>>("targets").Select(t => t.Object.Name));
    }
}
