using BenchmarkDotNet.Attributes;

namespace Velmora.Bench;

/// <summary>
/// The flock pattern: dynamic bodies without gravity, each turned along its path and moved to a new position every frame, asking two sphere queries
/// (neighbours within 3 units on its own layer, the player within 12 on the player's), one fixed physics step per frame.
/// </summary>
/// <remarks>
/// Agents are spheres of radius 0.25 on a jittered grid of spacing 1.9 (about 7 neighbours each), turning slowly about the centre
/// so that they never touch; a static trigger off the centre sees a quarter of them pass in and out; the player is a kinematic capsule.
/// </remarks>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float Step = Clock.PhysicsStep;
    private GameWorld _world = null!;
    private Swarm _swarm = null!;

    [Params(1000, 4000)]
    public int Bodies;

    [GlobalSetup]
    public void Setup()
    {
        _world = new GameWorld();
        var player = _world.CreateObject("Player");
        player.Layer = 9;
        player.Tag = "Player";
        player.Add<RigidBody>().IsKinematic = true;
        var capsule = player.Add<Collider>();
        capsule.Shape = ColliderShape.Capsule;

        var flock = _world.CreateObject("Flock");
        _swarm = flock.Add<Swarm>();
        var sensor = flock.Add<Collider>();
        sensor.IsTrigger = true;

        var random = new Random(7);
        var side = (int)MathF.Ceiling(MathF.Sqrt(Bodies * 4f / MathF.PI));
        var radius = side * 0.5f * 1.9f;
        sensor.Center = new Vector3(radius * 0.5f, 0f, 0f);
        sensor.Radius = radius * 0.5f;
        for (var gx = 0; gx < side && _swarm.Agents.Count < Bodies; gx++)
        for (var gz = 0; gz < side && _swarm.Agents.Count < Bodies; gz++)
        {
            var p = new Vector3((gx - side * 0.5f) * 1.9f, 0f, (gz - side * 0.5f) * 1.9f);
            if (p.Length() > radius) continue;
            p += new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f) * 0.6f;
            var agent = _world.CreateObject("Agent", flock.Transform);
            agent.Layer = 8;
            agent.Transform.Position = p;
            agent.Add<RigidBody>().UseGravity = false;
            agent.Add<Collider>().Radius = 0.25f;
            _swarm.Agents.Add(agent.Get<RigidBody>()!);
        }
        for (var i = 0; i < 100; i++) _world.Step(Step);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>A whole frame: every agent queries twice and moves, then the physics step with its contacts.</summary>
    [Benchmark]
    public void Frame()
    {
        _swarm.Queries = true;
        _world.Step(Step);
    }

    /// <summary>The same frame without the queries: the cost of the physics step.</summary>
    [Benchmark]
    public void PhysicsStep()
    {
        _swarm.Queries = false;
        _world.Step(Step);
    }

    /// <summary>Two sphere queries for every agent, nothing moved.</summary>
    [Benchmark]
    public int QueriesOnly() => _swarm.Query();

    private sealed class Swarm : Component
    {
        public readonly List<RigidBody> Agents = new();
        public bool Queries = true;
        private readonly Collider[] _hits = new Collider[64];
        private readonly LayerMask _agents = LayerMask.Of(8);
        private readonly LayerMask _player = LayerMask.Of(9);

        protected override void OnFrame()
        {
            if (Queries) Query();
            var turn = Maths.AngleAxis(5f * World.Clock.FrameSeconds, Vector3.UnitY);
            foreach (var rb in Agents)
            {
                var p = rb.Transform.Position;
                var next = Vector3.Transform(p, turn);
                if (Vector3.DistanceSquared(p, next) > 1e-10f) rb.Transform.Forward = next - p;
                rb.MoveTo(next);
            }
        }

        public int Query()
        {
            var found = 0;
            foreach (var rb in Agents)
            {
                var p = rb.Transform.Position;
                found += World.Physics.OverlapSphere(p, 3f, _agents, _hits);
                found += World.Physics.OverlapSphere(p, 12f, _player, _hits);
            }
            return found;
        }
    }
}
