/*
 * Checks the physics world's sphere searches, its reading of spheres by place, and the world
 * bounds of colliders. Each test builds its own PhysicsScene, adds colliders through Add, steps
 * the world where movement or a changed property has to reach the simulation, and then queries it.
 * Expected results are worked out by hand or, for the large random scene, by a plain distance test
 * over the same colliders. Lists are compared element by element, so the order of the results is
 * part of what is checked.
 */
namespace Velmora.Tests.Physics;

public sealed class QueryTests
{
    [Fact]
    public void Sphere_query_keeps_the_masks_layers_in_creation_order_and_drops_the_rest()
    {
        using var s = new PhysicsScene();
        // With a query radius of 2 and collider radii of 0.5, A9, B8 and C8 lie in reach on layers
        // 8 and 9, and B8 counts although it is a trigger. Far is on a wanted layer but 6 units
        // away, while Other and Seven are near enough and only the mask keeps them out.
        var a = s.Add("A9", new Vector3(2f, 0f, 0f), BodyKind.Kinematic, layer: 9);
        s.Add("Other", new Vector3(0.5f, 0f, 0f), layer: 0);
        var b = s.Add("B8", new Vector3(-1f, 0f, 0f), layer: 8, trigger: true);
        s.Add("Far", new Vector3(6f, 0f, 0f), layer: 8);
        var c = s.Add("C8", new Vector3(0f, 0f, 0f), BodyKind.Dynamic, shape: ColliderShape.Box, layer: 8);
        s.Add("Seven", new Vector3(0f, 1f, 0f), layer: 7);
        var mask = LayerSet.Of(8, 9);

        var list = s.World.Physics.CollidersInSphere(Vector3.Zero, 2f, mask);
        // The buffer holds two although three colliders match, so the call must fill it with the
        // first two by creation order and return 2, the number written.
        var buffer = new Collider[2];
        var n = s.World.Physics.CollidersInSphere(Vector3.Zero, 2f, mask, buffer);
        // Stepping runs the simulation over the kinematic, static and dynamic bodies, and must
        // change neither the set found nor its order.
        s.Steps(3);
        var afterSteps = s.World.Physics.CollidersInSphere(Vector3.Zero, 2f, mask);

        Assert.Equal(new[] { a, b, c }, list);
        Assert.Equal(2, n);
        Assert.Equal(new[] { a, b }, buffer);
        Assert.Equal(list, afterSteps);
    }

    [Fact]
    public void Sphere_query_follows_moving_bodies_and_skips_disabled_colliders()
    {
        using var s = new PhysicsScene();
        var mover = s.Add("Mover", Vector3.Zero, BodyKind.Dynamic);
        var rock = s.Add("Rock", new Vector3(0f, 0f, 3f));
        mover.Get<RigidBody>()!.Velocity = new Vector3(5f, 0f, 0f);
        // The mover has to end up near x = 5. The query radius of 0.2 plus the collider's 0.5
        // allows its centre to be at most 0.7 from that point.
        s.Steps(50);

        Assert.Equal(new[] { mover }, s.World.Physics.CollidersInSphere(new Vector3(5f, 0f, 0f), 0.2f, LayerSet.Everything));
        Assert.Empty(s.World.Physics.CollidersInSphere(Vector3.Zero, 0.2f, LayerSet.Everything));
        // No step runs between disabling the rock and the query, so the collider has to drop out
        // at once.
        rock.Enabled = false;
        Assert.Empty(s.World.Physics.CollidersInSphere(new Vector3(0f, 0f, 3f), 1f, LayerSet.Everything));
    }

    [Fact]
    public void Spheres_read_by_place_are_the_querys_own_until_a_collider_joins_or_leaves()
    {
        using var s = new PhysicsScene();
        var physics = s.World.Physics;
        // Radius 0.3 at a spacing of 1 leaves gaps between the bugs, so they don't push each
        // other.
        var bugs = Enumerable.Range(0, 4).Select(i => s.Add($"Bug{i}", new Vector3(i, 0f, 0f), BodyKind.Dynamic, radius: 0.3f, layer: 8)).ToArray();
        var box = s.Add("Box", new Vector3(0f, 2f, 0f), shape: ColliderShape.Box, layer: 8);
        var other = s.Add("Other", new Vector3(0f, -2f, 0f), layer: 3);
        bugs[1].Get<RigidBody>()!.Velocity = new Vector3(0f, 0f, 4f);
        s.Steps(2);
        // Searched is called for the mask before places are taken, and again after the later steps
        // before spheres are read. Keep that order when changing this test.
        physics.Searched(LayerSet.Of(8));
        var places = bugs.Select(physics.PlaceOf).ToArray();
        var seated = physics.PlaceChanges;

        s.Steps(10);
        physics.Searched(LayerSet.Of(8));
        var spheres = new Vector4[places.Length];
        // Ten steps with a moving bug leave the change count as it was, so places taken earlier
        // still point to the same colliders.
        Assert.Equal(seated, physics.PlaceChanges);
        Assert.True(physics.ReadSpheres(places, LayerSet.Of(8), spheres));
        for (var i = 0; i < bugs.Length; i++)
        {
            Assert.True(physics.QuerySphere(bugs[i], LayerSet.Of(8), out var sphere));
            // The comparison is exact, without a tolerance: reading by place must give the very
            // sphere that the query uses for that collider.
            Assert.Equal(sphere, spheres[i]);
        }
        Assert.True(spheres[1].Z > 0.5f, "the moving bug's sphere stayed where it was");
        // A read is refused with false for a place whose collider isn't a sphere, for one whose
        // layer is outside the mask, and for a place past the end of the collider list.
        Assert.False(physics.ReadSpheres([physics.PlaceOf(box)], LayerSet.Of(8), spheres));
        Assert.False(physics.ReadSpheres([physics.PlaceOf(other)], LayerSet.Of(8), spheres));
        Assert.False(physics.ReadSpheres([physics.Colliders.Count + 5], LayerSet.Of(8), spheres));

        // The first bug leaves: the last attached collider takes its place.
        bugs[0].Enabled = false;
        Assert.NotEqual(seated, physics.PlaceChanges);
        Assert.Equal(-1, physics.PlaceOf(bugs[0]));
        // Other was added last, so it moves into the place that the first bug gave up. A caller
        // holding old places would now read the wrong collider, which is why the change count has
        // to differ.
        Assert.Equal(places[0], physics.PlaceOf(other));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // one far collider spreads the occupied cells too wide for a dense grid
    public void Sphere_query_finds_exactly_the_spheres_in_reach_whether_the_cells_are_close_or_spread(bool spread)
    {
        using var s = new PhysicsScene();
        // The fixed seed gives the same scene and the same queries on each run, so a failure can
        // be repeated.
        var random = new Random(5);
        var spheres = new List<(Collider Collider, float Radius, int Layer)>();
        for (var i = 0; i < 300; i++)
        {
            // Around the origin, so cells on both sides of zero on every axis are in play.
            var at = new Vector3(random.NextSingle() * 24f - 12f, random.NextSingle() * 10f - 5f, random.NextSingle() * 24f - 12f);
            var radius = 0.2f + random.NextSingle() * 1.5f;
            // Layer and body kind both follow i % 3, so the layer 9 spheres are the static ones
            // and layer 8 holds the kinematic and dynamic ones.
            var layer = i % 3 == 0 ? 9 : 8;
            var kind = (BodyKind)(i % 3);
            spheres.Add((s.Add("S" + i, at, kind, radius, trigger: i % 7 == 0, layer: layer), radius, layer));
        }
        if (spread) s.Add("Far", new Vector3(90_000f, 0f, -90_000f), layer: 8);
        s.Steps(1);
        var mask = LayerSet.Of(8, 9);

        for (var q = 0; q < 40; q++)
        {
            var centre = new Vector3(random.NextSingle() * 28f - 14f, random.NextSingle() * 12f - 6f, random.NextSingle() * 28f - 14f);
            var reach = q % 2 == 0 ? 2.5f : 6f;
            // Queries 1, 5, 9 and so on ask for layer 9 alone, with the reach of 6 that odd
            // numbers get; the others use both layers.
            var layers = q % 4 == 1 ? LayerSet.Of(9) : mask;
            // This plain search is the reference. It reads positions after the step, counts a
            // sphere that just touches the reach, and keeps creation order because the list was
            // filled in that order.
            var expected = spheres
                .Where(x => layers.Contains(x.Layer) && Vector3.Distance(x.Collider.Transform.Position, centre) <= x.Radius + reach)
                .Select(x => x.Collider);

            Assert.Equal(expected, s.World.Physics.CollidersInSphere(centre, reach, layers));
        }
    }

    [Fact]
    public void Bounds_are_the_world_box_of_the_scaled_and_turned_volume()
    {
        using var s = new PhysicsScene();
        var box = s.Add("Box", new Vector3(1f, 2f, 3f), shape: ColliderShape.Box);
        box.Size = new Vector3(2f, 1f, 4f);
        // The quarter turn about the up axis swaps the X and Z sizes: 2 by 1 by 4 becomes 4 by 1
        // by 2, giving half sizes of 2, 0.5 and 1.
        box.Transform.Rotation = Maths.AboutAxis(90f, Maths.Up);
        var capsule = s.Add("Capsule", Vector3.Zero, BodyKind.Dynamic, shape: ColliderShape.Capsule);
        capsule.Radius = 0.5f;
        capsule.Height = 3f;
        capsule.Center = new Vector3(0f, 1f, 0f);
        // The scale doubles the radius to 1 and leaves the height at 3. Around a centre at y = 1
        // that spans -0.5 to 2.5, so the height includes the round ends.
        capsule.Transform.LocalScale = new Vector3(2f, 1f, 2f);

        var b = box.Bounds;
        var c = capsule.Bounds;

        Assert.Equal(new Vector3(2f, 0.5f, 1f), b.Extents, new Near());
        Assert.Equal(new Vector3(1f, 2f, 3f), b.Center, new Near());
        Assert.Equal(new Vector3(-1f, -0.5f, -1f), c.Min, new Near());
        Assert.Equal(new Vector3(1f, 2.5f, 1f), c.Max, new Near());
    }

    public enum Change
    {
        Layer,
        Scale,
        Radius,
    }

    [Theory]
    [InlineData(BodyKind.Static, Change.Layer)]
    [InlineData(BodyKind.Static, Change.Scale)]
    [InlineData(BodyKind.Static, Change.Radius)]
    [InlineData(BodyKind.Kinematic, Change.Layer)]
    [InlineData(BodyKind.Kinematic, Change.Scale)]
    [InlineData(BodyKind.Dynamic, Change.Layer)]
    [InlineData(BodyKind.Dynamic, Change.Scale)]
    [InlineData(BodyKind.Dynamic, Change.Radius)]
    public void A_colliders_new_layer_scale_or_radius_reaches_queries_with_the_next_physics_step(BodyKind kind, Change change)
    {
        using var s = new PhysicsScene();
        var c = s.Add("Probe", Vector3.Zero, kind, radius: 0.5f, layer: 4);
        s.Steps(3);
        // The tiny query radius of 0.01 makes this almost a point test. At x = 1.4 it misses the
        // starting radius of 0.5 but hits 1.5, which both the scale of 3 and the new radius give.
        bool Found(int layer, float x) => s.World.Physics.CollidersInSphere(new Vector3(x, 0f, 0f), 0.01f, LayerSet.Of(layer)).Contains(c);
        var layer = change == Change.Layer ? 5 : 4;
        var reach = change == Change.Layer ? 0.4f : 1.4f;

        switch (change)
        {
            case Change.Layer: c.Object.Layer = 5; break;
            case Change.Scale: c.Transform.LocalScale = new Vector3(3f); break;
            case Change.Radius: c.Radius = 1.5f; break;
        }
        // Before a step the query still answers from the old layer and size.
        Assert.False(Found(layer, reach));
        s.Steps(2);

        Assert.True(Found(layer, reach));
        // A grown collider still covers x = 0.4 on layer 4, whereas one moved to layer 5 must be
        // gone from its old layer.
        Assert.Equal(change != Change.Layer, Found(4, 0.4f));
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Equality within a tolerance can't be matched by a hash of the coordinates, since two
        /// near vectors could hash differently. One constant keeps the two methods consistent.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
