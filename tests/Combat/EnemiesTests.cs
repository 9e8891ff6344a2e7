/*
 * Checks what a hit does to a bug: health, bar, floating numbers, reactions and the level's kill
 * count. Most tests build a bug with CombatRig, call Begin so that it has started, then call
 * Damage or pass in a collision and check the outcome. Those effects are expected within the call
 * itself, so frames are run only where a number's rise and lifetime matter. Finished numbers drop
 * out of the scene search and their objects are used again by later hits.
 */
using com.Quorvane.Velmora;

namespace Velmora.Tests.Combat;

public sealed class EnemiesTests
{
    private sealed record Reactions(List<string> Heard)
    {
        /// <summary>
        /// Called after Begin and before the first hit, so the list holds what the hits cause, in
        /// order.
        /// </summary>
        public static Reactions On(Enemies bug)
        {
            var r = new Reactions(new List<string>());
            var behaviour = bug.Get<MosquitoBehaviourOne>()!;
            behaviour.OnGettingHit.Subscribe(() => r.Heard.Add("hit"));
            // Noting the active flag at this moment pins the order: death must be announced before
            // the bug is switched off.
            behaviour.OnDeath.Subscribe(() => r.Heard.Add(bug.Object.IsActive ? "death (still active)" : "death (inactive)"));
            return r;
        }
    }

    /// <summary>
    /// Relies on the search leaving out numbers that have expired; later tests use an empty result
    /// to show they are gone.
    /// </summary>
    private static string[] Numbers(CombatRig rig) =>
        rig.World.Scene.FindAll<DamageShow>().Select(d => d.Damage1!.Text).ToArray();

    /// <summary>
    /// A hit the bug survives shows two numbers, the hit itself and the stored bullet damage of 5;
    /// a fatal one shows just the 5. So 3 then 7 gives 3, 5, 5. A hit of 0 still counts as a hit,
    /// and 12.5 against 10 leaves health at 0, not below.
    /// </summary>
    public static TheoryData<float[], float, bool, string[], string[], int> Hits => new()
    {
        // hits, health after, still alive, floating numbers, reactions, level count after
        { [], 10f, true, [], [], 1 },
        { [3f], 7f, true, ["3", "5"], ["hit"], 1 },
        { [0f], 10f, true, ["0", "5"], ["hit"], 1 },
        { [10f], 0f, false, ["5"], ["death (still active)"], 0 },
        { [3f, 7f], 0f, false, ["3", "5", "5"], ["hit", "death (still active)"], 0 },
        { [12.5f], 0f, false, ["5"], ["death (still active)"], 0 },
        { [10f, 10f], 0f, false, ["5"], ["death (still active)"], 0 }, // a dead bug ignores further hits
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Damage_wounds_or_kills_and_shows_the_bar_and_numbers(
        float[] hits, float health, bool alive, string[] numbers, string[] reactions, int countAfter)
    {
        using var rig = new CombatRig(bulletDamage: 5);
        var bug = rig.Bug("A", maxHealth: 10f);
        rig.Begin();
        var heard = Reactions.On(bug);
        var bar = bug.Object.Find("HealthBar")!;
        Assert.False(bar.IsActive);
        Assert.Equal(1, rig.Controller.enemyCount);

        foreach (var hit in hits) bug.Damage(hit);

        Assert.Equal(health, bug.Health);
        Assert.Equal(alive, bug.Object.IsActive);
        // This is the bar's own flag, so it stays true under a bug that has died and been switched
        // off.
        Assert.Equal(hits.Length > 0, bar.IsActive);
        Assert.Equal(numbers, Numbers(rig));
        Assert.Equal(reactions, heard.Heard);
        Assert.Equal(countAfter, rig.Controller.enemyCount);
    }

    /// <summary>
    /// With a 2.4 background the full fill is 2.0. Losing 3 of 10 health leaves 0.7 of that, 1.4,
    /// and death leaves 0. The height must not change.
    /// </summary>
    [Fact]
    public void The_fill_is_the_background_width_less_0_4_at_full_health_and_shrinks_with_it()
    {
        using var rig = new CombatRig();
        var bug = rig.Bug("A", maxHealth: 10f);
        rig.Begin();
        var fill = bug.Object.Find("HealthBar/Fill")!.Get<SpriteVisual>()!;
        var full = fill.Size;

        bug.Damage(3f);
        var wounded = fill.Size;
        bug.Damage(7f);

        Assert.Equal(2.0f, full.X, 5);
        Assert.Equal(1.4f, wounded.X, 5);
        Assert.Equal(0f, fill.Size.X);
        Assert.Equal(0.25f, fill.Size.Y);
    }

    [Fact]
    public void A_bug_that_rams_the_player_hurts_it_disappears_and_counts_as_killed_without_cash_or_numbers()
    {
        using var rig = new CombatRig();
        var bug = rig.Bug("A", maxHealth: 10f);
        var player = rig.World.CreateObject("Hero");
        player.Tag = "Player";
        var controller = player.Add<PlayerController>();
        controller.healthSystem.Initialize(null, () => { });
        var playerCollider = player.Add<Collider>();
        // The wall has no Player tag. Its contact comes first to show that touching something else
        // leaves the bug active.
        var wall = rig.World.CreateObject("Wall").Add<Collider>();
        rig.Begin();
        var heard = Reactions.On(bug);

        bug.RunCollisionEntered(new Contact(wall, Vector3.Zero, Maths.Up));
        var afterWall = bug.Object.IsActive;
        bug.RunCollisionEntered(new Contact(playerCollider, Vector3.Zero, Maths.Up));

        Assert.True(afterWall);
        Assert.Equal(95f, controller.healthSystem.Health);
        Assert.False(bug.Object.IsActive);
        // Ramming raises the hit reaction but not the death one, and the bug's health stays at 10,
        // yet the level count still drops.
        Assert.Equal(new[] { "hit" }, heard.Heard);
        Assert.Equal(0, rig.Controller.enemyCount);
        Assert.Equal(10f, bug.Health);
        Assert.Empty(Numbers(rig));
        Assert.False(bug.Object.Find("HealthBar")!.IsActive);
    }

    [Fact]
    public void A_damage_number_rises_8_units_a_second_and_is_gone_after_one_second()
    {
        using var rig = new CombatRig();
        var bug = rig.Bug("A", new Vector3(1f, 2f, 3f), maxHealth: 100f);
        rig.Begin();

        bug.Damage(1f);
        var number = rig.World.Scene.FindAll<DamageShow>()[0];
        var start = number.Transform.Position;
        // Just short of the full second: 8 units a second for 0.99 seconds is about 7.92, and the
        // range below leaves room for a frame either way.
        rig.RunTo(0.99);
        var last = number.Transform.Position;
        rig.RunTo(1.02);

        Assert.Equal(new Vector3(1f, 2f, 3f), start);
        Assert.Equal((1f, 3f), (last.X, last.Z));
        Assert.InRange(last.Y - start.Y, 7.8f, 8.1f);
        Assert.False(number.Object.ActiveInScene);
    }

    /// <remarks>Numbers are kept for reuse: one shown again must start over like a new one, and overlapping hits need more of them.</remarks>
    [Fact]
    public void A_damage_number_shown_again_starts_over_at_the_bug_and_lasts_its_own_second()
    {
        using var rig = new CombatRig(bulletDamage: 5);
        var bug = rig.Bug("A", new Vector3(1f, 2f, 3f), maxHealth: 100f);
        rig.Begin();
        bug.Damage(1f);
        // Holds the two numbers of the first hit, to be compared with those of the second.
        var first = rig.World.Scene.FindAll<DamageShow>();
        rig.RunTo(1.5);
        Assert.Empty(Numbers(rig));

        bug.Transform.Position = new Vector3(-4f, 0f, 6f);
        DataForGame.Bullet_Damage = 7;
        bug.Damage(2f);
        var again = rig.World.Scene.FindAll<DamageShow>();
        var start = again.Select(n => n.Transform.Position).ToArray();
        // The second hit came at 1.5, so 2.49 is just inside its second and 2.52 just past it.
        // Time left over from the first showing would break one of the two checks.
        rig.RunTo(2.49);
        var last = again[0].Transform.Position;
        rig.RunTo(2.52);

        // Compared as sets because the same two objects must come back, in whatever order the
        // search lists them.
        Assert.Equal(first.ToHashSet(), again.ToHashSet());
        Assert.Equal(["2", "7"], again.Select(n => n.Damage1!.Text).Order());
        Assert.All(start, p => Assert.Equal(new Vector3(-4f, 0f, 6f), p));
        Assert.InRange(last.Y - start[0].Y, 7.8f, 8.1f);
        Assert.Empty(Numbers(rig));
    }

    /// <summary>
    /// Default float text would give 0.33333334 and 1234567.5 for the last two cases, so they tell
    /// the seven-digit form apart from it.
    /// </summary>
    [Theory]
    [InlineData(5f, "5")]
    [InlineData(12.5f, "12.5")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(1234567.5f, "1234568")]
    public void A_damage_number_reads_in_general_form_with_at_most_seven_digits(float damage, string text)
    {
        using var rig = new CombatRig();
        var number = rig.World.Copy(CombatRig.NumberTemplate).Get<DamageShow>()!;

        number.ShowDamage(damage);

        Assert.Equal(text, number.Damage1!.Text);
    }
}
