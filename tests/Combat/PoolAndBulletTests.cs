/*
 * Covers the object pool and the bullets it hands out. A pool gives back its first inactive copy
 * or grows by one; the caller makes a copy busy by activating it, which Fire does for a bullet. A
 * fired bullet goes inactive again, and so becomes free, after its last permitted hit or when its
 * time to live runs out. Contacts are raised by calling RunTriggerEntered and time is moved with
 * RunTo, so no physics is needed to reach a given case.
 */
using com.Quorvane.Base;
using com.Quorvane.Base.Gameplay.Shooting;

namespace Velmora.Tests.Combat;

public sealed class PoolAndBulletTests
{
    /// <summary>
    /// Builds the pool on an inactive object because, with autoPool on, activation fills it from
    /// the fields set here. Copies start at (1, 2.5, 3): the gun's position plus the template's
    /// local offset of 0.5 up.
    /// </summary>
    private static ObjectPooler Pool(CombatRig rig, int startAmount, bool autoPool = true)
    {
        var obj = rig.World.CreateObject("Gun", active: false);
        obj.Transform.Position = new Vector3(1f, 2f, 3f);
        var pool = obj.Add<ObjectPooler>();
        pool.autoPool = autoPool;
        pool.startAmount = startAmount;
        pool.pooledObject = new CodeTemplate("Shot", root =>
        {
            root.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            root.Add<Bullet>();
        });
        obj.Activate();
        return pool;
    }

    [Fact]
    public void The_pool_grows_by_one_when_every_copy_is_in_use_and_reuses_the_first_free_copy()
    {
        using var rig = new CombatRig();
        var pool = Pool(rig, startAmount: 3);
        var handedOut = new List<SceneObject>();

        for (var i = 0; i < 4; i++)
        {
            var copy = pool.GetPooledObject();
            // GetPooledObject returns the copy inactive. Without this call the same copy would
            // count as free and be handed out again.
            copy.Activate();
            handedOut.Add(copy);
        }
        handedOut[0].Deactivate();
        handedOut[2].Deactivate();
        // Copies 0 and 2 are both free; the search runs in list order, so copy 0 is expected.
        var reused = pool.GetPooledObject();

        Assert.Equal(4, pool.objectPool!.Count);
        Assert.Equal(handedOut, pool.objectPool);
        Assert.Same(handedOut[0], reused);
        Assert.All(pool.objectPool, c => Assert.Same(pool.Transform, c.Transform.Parent));
    }

    [Fact]
    public void A_free_copy_is_placed_at_initialPos_and_a_grown_copy_stays_where_it_was_made()
    {
        using var rig = new CombatRig();
        var pool = Pool(rig, startAmount: 1);
        var first = pool.GetPooledObject();
        first.Activate();
        first.Transform.Position = new Vector3(9f, 9f, 9f);

        // The single copy is active, so this request makes a second one, which appears at the
        // template's place and not at initialPos.
        var grown = pool.GetPooledObject();
        first.Deactivate();
        var again = pool.GetPooledObject();

        Assert.False(grown.IsActive);
        Assert.Equal(new Vector3(1f, 2.5f, 3f), grown.Transform.Position);
        // initialPos is retaken from the first copy when the pool grows, wherever that copy was then.
        Assert.Equal(new Vector3(9f, 9f, 9f), pool.initialPos);
        Assert.Same(first, again);
        Assert.Equal(pool.initialPos, again.Transform.Position);
    }

    [Fact]
    public void Asking_an_uninitialised_pool_fails_with_a_clear_message()
    {
        using var rig = new CombatRig();
        var pool = Pool(rig, startAmount: 2, autoPool: false);

        var error = Assert.Throws<NullReferenceException>(() => pool.GetPooledObject());

        Assert.Equal("Object Pooler Not Initialized", error.Message);
        // The failed request leaves the pool usable: a manual Initialize afterwards still fills it
        // with startAmount copies.
        pool.Initialize();
        Assert.Equal(2, pool.objectPool!.Count);
    }

    [Fact]
    public void A_bullet_passes_through_colliders_not_tagged_Enemy()
    {
        using var rig = new CombatRig();
        var bullet = rig.World.Copy(CombatRig.BulletTemplate).Get<Bullet>()!;
        var wall = rig.World.CreateObject("Wall").Add<Collider>();
        var player = rig.World.CreateObject("Player2");
        player.Tag = "Player";
        rig.Begin();

        // One collider has no tag set and the other carries a different one, so both ways of not
        // being an enemy are covered.
        bullet.RunTriggerEntered(wall);
        bullet.RunTriggerEntered(player.Add<Collider>());

        Assert.True(bullet.Object.IsActive);
    }

    [Fact]
    public void A_hit_applies_the_bullet_damage_stored_at_that_moment_once_and_returns_the_bullet()
    {
        using var rig = new CombatRig(bulletDamage: 5);
        var bug = rig.Bug("A", maxHealth: 100f);
        var bullet = rig.World.Copy(CombatRig.BulletTemplate).Get<Bullet>()!;
        rig.Begin();
        bullet.Fire(Maths.Up, 10f);

        // Damage is looked up on contact, not when firing: 100 - 12 = 88, where the value at
        // firing would give 95. A counted second contact would leave 76.
        DataForGame.Bullet_Damage = 12; // bought while the bullet is in flight
        bullet.RunTriggerEntered(CombatRig.ColliderOf(bug));
        bullet.RunTriggerEntered(CombatRig.ColliderOf(bug)); // a second contact of the same step

        Assert.Equal(88f, bug.Health);
        Assert.False(bullet.Object.IsActive);
        // Fire also turns the bullet to face its direction; the comparer absorbs rounding from the
        // rotation.
        Assert.Equal(Maths.Up, bullet.Transform.Forward, new VectorComparer(1e-5f));
    }

    /// <summary>
    /// Hits are pierce plus one, as the bullet stops at the first bug beyond its allowance. With
    /// pierce 2, bugs A, B and C drop to 95 and D keeps 100.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void A_bullet_passes_through_as_many_bugs_as_the_stored_pierce_and_stops_at_the_next(int pierce, int hit)
    {
        using var rig = new CombatRig(bulletDamage: 5);
        var bugs = new[] { rig.Bug("A", maxHealth: 100f), rig.Bug("B", maxHealth: 100f), rig.Bug("C", maxHealth: 100f), rig.Bug("D", maxHealth: 100f) };
        var bullet = rig.World.Copy(CombatRig.BulletTemplate).Get<Bullet>()!;
        bullet.Object.Deactivate();
        rig.Begin();
        DataForGame.Pierce = pierce;
        bullet.Fire(Maths.Up, 10f);

        foreach (var bug in bugs)
        {
            bullet.RunTriggerEntered(CombatRig.ColliderOf(bug));
            // If repeats used up pierce, the bullet would stop early and the later bugs would keep
            // full health.
            bullet.RunTriggerEntered(CombatRig.ColliderOf(bug)); // a second contact of the same step is no new hit
        }

        Assert.Equal(Enumerable.Range(0, 4).Select(i => i < hit ? 95f : 100f), bugs.Select(b => b.Health));
        Assert.False(bullet.Object.IsActive);
    }

    [Fact]
    public void A_bullet_returned_by_a_hit_keeps_no_stale_reset_and_gets_a_fresh_ttl_when_fired_again()
    {
        using var rig = new CombatRig();
        var bug = rig.Bug("A");
        var bullet = rig.World.Copy(CombatRig.BulletTemplate).Get<Bullet>()!;
        bullet.Object.Deactivate(); // as the pool leaves it
        rig.Begin();

        bullet.Fire(Vector3.UnitZ, 10f);
        rig.RunTo(1.0);
        bullet.RunTriggerEntered(CombatRig.ColliderOf(bug));
        rig.RunTo(3.0);
        // The time to live is 5 s. A reset left over from the first shot, fired at 0, would strike
        // at 5.0 and end this one early; a fresh one from 3.0 falls at 8.0, between the two
        // checks.
        bullet.Fire(Vector3.UnitZ, 10f);
        rig.RunTo(7.9);
        var aliveBeforeTtl = bullet.Object.IsActive;
        rig.RunTo(8.05);

        Assert.True(aliveBeforeTtl);
        Assert.False(bullet.Object.IsActive);
        Assert.False(bullet.HasPendingCall(nameof(Bullet.ResetBullet)));
    }

    [Fact]
    public void A_copy_fired_a_while_after_the_pool_was_filled_still_flies_its_whole_ttl()
    {
        using var rig = new CombatRig();
        var pool = Pool(rig, startAmount: 1);
        rig.Begin();
        // Lets 2 s pass between filling and firing. Counted from the shot, the 5 s end at 7.0;
        // counted from the filling, the bullet would be gone by 6.9.
        rig.RunTo(2.0);

        var bullet = pool.GetPooledObject().Get<Bullet>()!;
        bullet.Fire(Vector3.UnitZ, 10f);
        rig.RunTo(6.9);
        var aliveBeforeTtl = bullet.Object.IsActive;
        rig.RunTo(7.05);

        Assert.True(aliveBeforeTtl);
        Assert.False(bullet.Object.IsActive);
    }

    /// <summary>
    /// Treats vectors within the tolerance as equal. The hash is constant because near-equal
    /// vectors must not get different hashes, and nearness gives no usable grouping.
    /// </summary>
    private sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
