using Velmora.Tests.Runtime;

namespace Velmora.Tests.Flocking;

/// <summary>Builds flocks, agents, areas and players in code for the flocking tests.</summary>
internal static class SwarmRig
{
    public const int AgentLayer = 8;
    public const int PlayerLayer = 9;
    public const int AreaLayer = 10;

    /// <summary>A behaviour that always wishes the same.</summary>
    public sealed class Fixed : FlockBehaviour
    {
        public Vector3 Wish;
        public override Vector3 CalculateMove(FlockAgent agent, List<Transform> context, Flock flock) => Wish;
    }

    /// <summary>A flock at the origin that adopts its children; not yet started.</summary>
    public static Flock Flock(WorldFixture f, FlockBehaviour? behaviour = null, Vector3 position = default)
    {
        var obj = f.World.CreateObject("Flock");
        obj.Transform.Position = position;
        var flock = obj.Add<Flock>();
        flock.flockBehaviour = behaviour ?? new Fixed();
        flock.neighbourRadius = 1.5f;
        flock.avoidanceRadiusMultiplier = 0.5f;
        flock.layerMask = LayerSet.Of(AgentLayer);
        flock.playerLayerMask = LayerSet.Of(PlayerLayer);
        return flock;
    }

    /// <summary>A static box on its own layer spanning x and z from min to max.</summary>
    public static Collider Area(WorldFixture f, float min = 0f, float max = 100f)
    {
        var obj = f.World.CreateObject("Area");
        obj.Layer = AreaLayer;
        obj.Transform.Position = new Vector3((min + max) / 2f, 0f, (min + max) / 2f);
        var box = obj.Add<Collider>();
        box.Shape = ColliderShape.Box;
        box.Size = new Vector3(max - min, 10f, max - min);
        box.IsTrigger = true;
        return box;
    }

    /// <summary>Fills an agent object: a kinematic body without gravity and a small sphere, on the agent layer.</summary>
    public static void FillAgent(SceneObject obj)
    {
        obj.Layer = AgentLayer;
        obj.Add<FlockAgent>();
        var body = obj.Add<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        obj.Add<Collider>().Radius = 0.25f;
    }

    public static FlockAgent Agent(WorldFixture f, Flock flock, Vector3 position, bool active = true)
    {
        var obj = f.World.CreateObject("Bug", flock.Transform, active);
        obj.Transform.Position = position;
        FillAgent(obj);
        return obj.Get<FlockAgent>()!;
    }

    /// <summary>A kinematic player sphere tagged "Player" on the player layer.</summary>
    public static SceneObject Player(WorldFixture f, Vector3 position, string tag = "Player")
    {
        var obj = f.World.CreateObject(tag);
        obj.Tag = tag;
        obj.Layer = PlayerLayer;
        obj.Transform.Position = position;
        obj.Add<RigidBody>().IsKinematic = true;
        obj.Add<Collider>().Radius = 0.5f;
        return obj;
    }

    /// <summary>A trigger sphere on the flock's own object: the volume that senses the player.</summary>
    public static Collider Volume(Flock flock, float radius)
    {
        var volume = flock.Object.Add<Collider>();
        volume.IsTrigger = true;
        volume.Radius = radius;
        return volume;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
