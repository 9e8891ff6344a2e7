/*
 * Follows copies of a template through the world's pool: taken, handed back at once or after a
 * delay, and taken again. Heard logs the lifecycle calls on the copy's root, so the tests can tell
 * a restarted copy from one merely switched on. Returns take effect as frames run, so a test steps
 * the world between handing a copy back and expecting it to be free.
 */
namespace Velmora.Tests.Runtime;

public sealed class CopyPoolTests
{
    private sealed class Heard : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnCreate() => Calls.Add("create");
        protected override void OnEnabled() => Calls.Add("enabled");
        protected override void OnDisabled() => Calls.Add("disabled");
        protected override void OnDestroyed() => Calls.Add("destroyed");
    }

    /// <summary>
    /// A root that logs its calls and one child. The child shows whether position, active state and
    /// completeness are restored below the root too. The template is shared, but each test's world
    /// has its own pool.
    /// </summary>
    private static readonly Template Puff = new CodeTemplate("Puff", root =>
    {
        root.Add<Heard>();
        root.World.CreateObject("Spark", root.Transform);
    });

    [Fact]
    public void A_copy_handed_back_is_switched_off_at_the_end_of_the_frame_and_given_out_again_where_asked_as_a_new_one()
    {
        using var f = new WorldFixture();
        var pool = f.World.Copies;
        var copy = pool.Take(Puff, new Vector3(1, 2, 3), Quaternion.Identity);
        f.Frames(1);

        pool.Return(copy);
        // The copy stays active until the frame has run, so code later in the same frame still
        // finds it on.
        Assert.True(copy.ActiveInScene);
        f.Frames(1);
        Assert.False(copy.ActiveInScene);
        Assert.Equal(1, pool.FreeCount(Puff));

        var again = pool.Take(Puff, new Vector3(-5, 0, 4), Quaternion.Identity);
        var other = pool.Take(Puff, Vector3.Zero, Quaternion.Identity);

        Assert.Same(copy, again);
        Assert.NotSame(copy, other);
        Assert.True(again.ActiveInScene && !again.IsDestroyed);
        Assert.Equal(new Vector3(-5, 0, 4), again.Transform.Position);
        Assert.Equal(new Vector3(-5, 0, 4), again.Find("Spark")!.Transform.Position);
        // The second "create" shows that the copy starts over on reuse, and the absence of
        // "destroyed" that it was kept in between.
        Assert.Equal(["create", "enabled", "disabled", "create", "enabled"], again.Get<Heard>()!.Calls);
    }

    [Fact]
    public void Copies_reserved_up_front_wait_switched_off_unstarted_and_are_given_out_as_new_ones_a_reserve_counting_those_made()
    {
        using var f = new WorldFixture();
        var pool = f.World.Copies;
        pool.Reserve(Puff, 2);
        // Counted after reserving, so the difference below covers only objects made by the takes.
        var roots = f.World.Scene.Roots.Count;

        var first = pool.Take(Puff, new Vector3(1, 2, 3), Quaternion.Identity);
        var second = pool.Take(Puff, Vector3.Zero, Quaternion.Identity);
        var madeByTakes = f.World.Scene.Roots.Count - roots;
        pool.Take(Puff, Vector3.Zero, Quaternion.Identity);
        // Three copies exist by now, two reserved and one made by the third take. A reserve of 3
        // is already met and adds none, so the free count stays at zero.
        pool.Reserve(Puff, 3);

        Assert.Equal(0, madeByTakes);
        Assert.Equal(0, pool.FreeCount(Puff));
        Assert.True(first.ActiveInScene && second.ActiveInScene);
        Assert.Equal(new Vector3(1, 2, 3), first.Find("Spark")!.Transform.Position);
        Assert.Equal(["create", "enabled"], first.Get<Heard>()!.Calls);
    }

    [Fact]
    public void A_return_still_waiting_from_an_earlier_use_does_not_cut_the_next_use_short()
    {
        using var f = new WorldFixture();
        var pool = f.World.Copies;
        var copy = pool.Take(Puff, Vector3.Zero, Quaternion.Identity);
        // The immediate return overtakes this one, which is still due at one second when the copy
        // is already in use again.
        pool.Return(copy, 1f);
        pool.Return(copy);
        f.Frames(1);

        var again = pool.Take(Puff, Vector3.Zero, Quaternion.Identity);
        pool.Return(again, 2f);
        // Past the first use's deadline of 1 s but short of the second's 2 s. The further 0.55 s
        // below make 2.05 s and cross it.
        f.Seconds(1.5f);
        Assert.Same(copy, again);
        Assert.True(again.ActiveInScene);
        f.Seconds(0.55f);
        Assert.False(again.ActiveInScene);
    }

    [Fact]
    public void A_copy_comes_back_as_built_whatever_its_last_use_changed_and_one_missing_a_part_is_not_kept()
    {
        using var f = new WorldFixture();
        var pool = f.World.Copies;
        var copy = pool.Take(Puff, Vector3.Zero, Quaternion.Identity);
        var spark = copy.Find("Spark")!;
        // Changes position, active state, enabled flag and scale, on the child as well as the
        // root, so that each has to be put back.
        spark.Transform.LocalPosition = new Vector3(0, 5, 0);
        spark.Deactivate();
        copy.Get<Heard>()!.Enabled = false;
        copy.Transform.LocalScale = new Vector3(3f);
        pool.Return(copy);
        f.Frames(1);
        var again = pool.Take(Puff, Vector3.One, Quaternion.Identity);

        // Taken while the first copy is in use, so this is a second object. Without its Spark it
        // can't be restored as built and is destroyed, not kept.
        var broken = pool.Take(Puff, Vector3.Zero, Quaternion.Identity);
        f.World.Destroy(broken.Find("Spark")!);
        pool.Return(broken);
        f.Frames(1);

        Assert.Same(copy, again);
        // Spark stands exactly at the root's position again, so its local offset of 5 is gone.
        Assert.Equal((Vector3.One, Vector3.One), (spark.Transform.Position, again.Transform.LocalScale));
        Assert.True(spark.ActiveInScene && again.Get<Heard>()!.Enabled);
        Assert.True(broken.IsDestroyed);
        Assert.Equal(0, pool.FreeCount(Puff));
    }

    /// <summary>
    /// The same outcome is expected for an immediate return and a delayed one. The extra frame
    /// after the delay lets the destruction take place.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void An_object_the_pool_did_not_give_out_is_destroyed_instead(float seconds)
    {
        using var f = new WorldFixture();
        var copy = f.World.Copy(Puff, Vector3.Zero, Quaternion.Identity);

        f.World.Copies.Return(copy, seconds);
        f.Seconds(seconds);
        f.Frames(1);

        Assert.True(copy.IsDestroyed);
        Assert.Equal(0, f.World.Copies.FreeCount(Puff));
    }

    [Fact]
    public void A_scene_change_takes_the_pooled_copies_with_the_old_scene()
    {
        using var f = new WorldFixture();
        f.World.Scenes.Configure(["A", "B"], [], new CodeSceneSource().Add("A", _ => { }).Add("B", _ => { }));
        f.World.Scenes.Load("A");
        f.Frames(1);
        var copy = f.World.Copies.Take(Puff, Vector3.Zero, Quaternion.Identity);
        f.World.Copies.Return(copy);
        var waiting = f.World.Copies.Take(Puff, Vector3.Zero, Quaternion.Identity);
        // Still pending when the scene changes, while the first copy's return has been carried
        // out. The full second after loading runs past this delay in the new scene.
        f.World.Copies.Return(waiting, 0.5f);
        f.Frames(1);
        var part = PartOf(copy);

        f.World.Scenes.Load("B");
        f.Seconds(1f);

        Assert.True(copy.IsDestroyed && waiting.IsDestroyed);
        Assert.Equal(0, f.World.Copies.FreeCount(Puff));
        Assert.NotSame(copy, f.World.Copies.Take(Puff, Vector3.Zero, Quaternion.Identity));
        // A stale pointer to the old copy (a grown buffer's old array may hold one) keeps none of its parts.
        GC.Collect();
        Assert.False(part.IsAlive);
        // Keeps the old root reachable until after the check, so the part's collection proves that
        // the destroyed root no longer refers to it.
        GC.KeepAlive(copy);
    }

    /// <summary>
    /// Kept out of line so that no reference to the component lingers in the caller's frame, which
    /// could keep it alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference PartOf(SceneObject copy) => new(copy.Get<Heard>()!);
}
