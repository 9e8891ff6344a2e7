namespace Velmora.Tests.Physics;

public sealed class QueryTests
{
    [Fact]
    public void Sphere_query_keeps_the_masks_layers_in_creation_order_and_drops_the_rest()
    {
        using var s = new PhysicsScene();
        var a = s.Add("A9", new Vector3(2f, 0f, 0f), BodyKind.Kinematic, layer: 9);
        s.Add("Other", new Vector3(0.5f, 0f, 0f), layer: 0);
        var b = s.Add("B8", new Vector3(-1f, 0f, 0f), layer: 8, trigger: true);
        s.Add("Far", new Vector3(6f, 0f, 0f), layer: 8);
        var c = s.Add("C8", new Vector3(0f, 0f, 0f), BodyKind.Dynamic, shape: ColliderShape.Box, layer: 8);
        s.Add("Seven", new Vector3(0f, 1f, 0f), layer: 7);
        var mask = LayerMask.Of(8, 9);

        var list = s.World.Physics.OverlapSphere(Vector3.Zero, 2f, mask);
        var buffer = new Collider[2];
        var n = s.World.Physics.OverlapSphere(Vector3.Zero, 2f, mask, buffer);
        s.Steps(3);
        var afterSteps = s.World.Physics.OverlapSphere(Vector3.Zero, 2f, mask);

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
        s.Steps(50);

        Assert.Equal(new[] { mover }, s.World.Physics.OverlapSphere(new Vector3(5f, 0f, 0f), 0.2f, LayerMask.Everything));
        Assert.Empty(s.World.Physics.OverlapSphere(Vector3.Zero, 0.2f, LayerMask.Everything));
        rock.Enabled = false;
        Assert.Empty(s.World.Physics.OverlapSphere(new Vector3(0f, 0f, 3f), 1f, LayerMask.Everything));
    }

    [Fact]
    public void Bounds_are_the_world_box_of_the_scaled_and_turned_volume()
    {
        using var s = new PhysicsScene();
        var box = s.Add("Box", new Vector3(1f, 2f, 3f), shape: ColliderShape.Box);
        box.Size = new Vector3(2f, 1f, 4f);
        box.Transform.Rotation = Maths.AngleAxis(90f, Maths.Up);
        var capsule = s.Add("Capsule", Vector3.Zero, BodyKind.Dynamic, shape: ColliderShape.Capsule);
        capsule.Radius = 0.5f;
        capsule.Height = 3f;
        capsule.Center = new Vector3(0f, 1f, 0f);
        capsule.Transform.LocalScale = new Vector3(2f, 1f, 2f);

        var b = box.Bounds;
        var c = capsule.Bounds;

        Assert.Equal(new Vector3(2f, 0.5f, 1f), b.Extents, new Near());
        Assert.Equal(new Vector3(1f, 2f, 3f), b.Center, new Near());
        Assert.Equal(new Vector3(-1f, -0.5f, -1f), c.Min, new Near());
        Assert.Equal(new Vector3(1f, 2.5f, 1f), c.Max, new Near());
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
