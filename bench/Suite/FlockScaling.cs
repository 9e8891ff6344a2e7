namespace Velmora.Bench.Suite;

/// <summary>
/// One flock of N shipped swarm bugs chasing a far player with the shipped composite (alignment, avoidance, cohesion,
/// stay-in-radius): the flock's update, the bodies moved to position, the physics step and its contacts.
/// </summary>
/// <remarks>
/// The bugs start on a jittered grid 1.5 apart (a few neighbours each within the radius of 2) and fly in formation toward a
/// player 2,000 units away, so the density, and with it the work per bug, is the same at every size; a static trigger volume
/// across their way sees a band of them pass in and out.
/// </remarks>
internal static class FlockScaling
{
    public const int WarmUpFrames = 60;
    public const int MeasuredFrames = 300;
    private const float FrameSeconds = 1f / 60f;
    private const float Spacing = 1.5f;

    public sealed record Result(int Agents, FrameSamples Frames, double UpdatesMs, double PhysicsMs, double NeighboursPerAgent, int TriggerContacts);

    public static Result Measure(int count)
    {
        using var world = new GameWorld(seed: 7);
        var phases = world.CreateObject("Phases").Add<PhaseClock>();
        var library = ShippedData.Library();
        var bug = library.Template("FlockBug");
        var behaviour = (FlockBehaviour)library.Asset("behaviours/swarm/CohesiveSwarm");

        var player = world.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = 9;
        player.Transform.Position = new Vector3(2050f, 3f, 50f);
        player.Add<RigidBody>().IsKinematic = true;
        player.Add<Collider>().Radius = 0.6f;

        var root = world.CreateObject("Flock", active: false);
        root.Layer = 2;
        root.Transform.Position = new Vector3(50f, 3f, 50f);
        var flock = root.Add<Flock>();
        flock.flockBehaviour = behaviour;
        flock.startActive = false;
        flock.neighbourRadius = 2f;
        flock.avoidanceRadiusMultiplier = 0.5f;
        flock.layerMask = LayerMask.Of(8);
        flock.playerLayerMask = LayerMask.Of(9);

        var random = new Random(11);
        var side = (int)MathF.Ceiling(MathF.Sqrt(count * 4f / MathF.PI)) + 2;
        var radius = side * 0.5f * Spacing;
        var placed = 0;
        for (var gx = 0; gx < side && placed < count; gx++)
        for (var gz = 0; gz < side && placed < count; gz++)
        {
            var p = new Vector3((gx - side * 0.5f) * Spacing, 0f, (gz - side * 0.5f) * Spacing);
            if (p.Length() > radius) continue;
            p += new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.4f;
            world.Copy(bug, root.Transform.Position + p, Quaternion.Identity, root.Transform);
            placed++;
        }
        if (placed != count) throw new InvalidOperationException($"laid {placed} bugs, wanted {count}");

        // A band across the swarm's way, ten units ahead of its middle.
        var gate = world.CreateObject("Gate");
        gate.Layer = 2;
        gate.Transform.Position = root.Transform.Position + new Vector3(10f, 0f, 0f);
        var volume = gate.Add<Collider>();
        volume.Shape = ColliderShape.Box;
        volume.Size = new Vector3(4f, 20f, radius * 2.5f);
        volume.IsTrigger = true;
        var counter = gate.Add<TriggerCounter>();

        root.SetActive(true);
        world.Step(FrameSeconds);
        Chase.AllSwarms(world);
        for (var i = 0; i < WarmUpFrames; i++) world.Step(FrameSeconds);

        var frames = new FrameSamples();
        counter.Entries = 0;
        phases.Reset();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            frames.Begin();
            world.Step(FrameSeconds);
            frames.End();
        }
        long neighbours = 0;
        foreach (var agent in flock.agents) neighbours += flock.GetNearbyObjects(agent).Count;
        return new Result(count, frames, phases.UpdatesMs / MeasuredFrames, phases.PhysicsMs / MeasuredFrames, (double)neighbours / count, counter.Entries);
    }

    /// <summary>Counts the bugs that fly into its volume.</summary>
    private sealed class TriggerCounter : Component
    {
        public int Entries;

        protected override void OnTriggerEntered(Collider other) => Entries++;
    }
}
