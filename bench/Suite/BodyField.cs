namespace Velmora.Bench.Suite;

/// <summary>
/// The flock pattern for physics alone: dynamic bodies without gravity, each turned along its path and moved to a new position
/// every frame, asking two sphere queries (neighbours within 3 units on its own layer, the player within 12 on the player's).
/// </summary>
/// <remarks>
/// Agents are spheres of radius 0.25 on a jittered grid of spacing 1.9 (about 7 neighbours each), turning slowly about the centre
/// so that they never touch; a static trigger off the centre sees a quarter of them pass in and out; the player is a kinematic capsule.
/// </remarks>
internal sealed class BodyField : IDisposable
{
    public const float Step = Clock.PhysicsStep;
    private readonly Swarm _swarm;

    public BodyField(int bodies)
    {
        World = new GameWorld();
        var player = World.CreateObject("Player");
        player.Layer = 9;
        player.Tag = "Player";
        player.Add<RigidBody>().IsKinematic = true;
        var capsule = player.Add<Collider>();
        capsule.Shape = ColliderShape.Capsule;

        var flock = World.CreateObject("Flock");
        _swarm = flock.Add<Swarm>();
        var sensor = flock.Add<Collider>();
        sensor.IsTrigger = true;

        var random = new Random(7);
        var side = (int)MathF.Ceiling(MathF.Sqrt(bodies * 4f / MathF.PI)) + 2;
        var radius = side * 0.5f * 1.9f;
        sensor.Center = new Vector3(radius * 0.5f, 0f, 0f);
        sensor.Radius = radius * 0.5f;
        for (var gx = 0; gx < side && _swarm.Agents.Count < bodies; gx++)
        for (var gz = 0; gz < side && _swarm.Agents.Count < bodies; gz++)
        {
            var p = new Vector3((gx - side * 0.5f) * 1.9f, 0f, (gz - side * 0.5f) * 1.9f);
            if (p.Length() > radius) continue;
            p += new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f) * 0.6f;
            var agent = World.CreateObject("Agent", flock.Transform);
            agent.Layer = 8;
            agent.Transform.Position = p;
            agent.Add<RigidBody>().UseGravity = false;
            agent.Add<Collider>().Radius = 0.25f;
            _swarm.Agents.Add(agent.Get<RigidBody>()!);
        }
        for (var i = 0; i < 100; i++) World.Step(Step);
    }

    public GameWorld World { get; }
    public int Bodies => _swarm.Agents.Count;

    /// <summary>A whole frame: every agent queries twice (when asked) and moves, then one physics step with its contacts.</summary>
    public void Frame(bool queries)
    {
        _swarm.Queries = queries;
        World.Step(Step);
    }

    /// <summary>Two sphere queries for every agent, nothing moved; returns the colliders found.</summary>
    public int Queries() => _swarm.Query();

    public void Dispose() => World.Dispose();

    private sealed class Swarm : Component
    {
        public readonly List<RigidBody> Agents = new();
        public bool Queries = true;
        private readonly Collider[] _hits = new Collider[64];
        private readonly LayerSet _agents = LayerSet.Of(8);
        private readonly LayerSet _player = LayerSet.Of(9);

        protected override void OnFrame()
        {
            if (Queries) Query();
            var turn = Maths.AboutAxis(5f * World.Clock.FrameSeconds, Maths.Up);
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
                found += World.Physics.CollidersInSphere(p, 3f, _agents, _hits);
                found += World.Physics.CollidersInSphere(p, 12f, _player, _hits);
            }
            return found;
        }
    }
}
