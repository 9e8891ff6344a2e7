namespace Velmora.Bench.Suite;

/// <summary>
/// One flock of N of the levels' bugs chasing a far player with the levels' composite (alignment, avoidance, cohesion,
/// stay-in-arena): the flock's update, the bugs' own components and animators, the bodies moved to position, the physics step and its contacts.
/// </summary>
/// <remarks>
/// The bugs start on a jittered grid (<see cref="BugSwarm"/>) and fly in formation toward a player 2,000 units away, so the density,
/// and with it the work per bug, is the same at every size; a static trigger volume across their way sees a band of them pass in and out.
/// Piled: the player stands in the middle of the grid and the frames are measured once the bugs have reached it and mass round it;
/// it is not tagged as the player, so the bugs that ram it live on and the pile stays.
/// </remarks>
internal static class FlockScaling
{
    public const int WarmUpFrames = 60;
    public const int MeasuredFrames = 300;
    private const float FrameSeconds = 1f / 60f;

    /// <summary>Seconds, beyond the flight from the edge of the grid to its middle, before a pile is measured.</summary>
    public const float PileSettleSeconds = 4f;

    /// <param name="Step">The physics step by part, ms a step.</param>
    public sealed record Result(int Agents, FrameSamples Frames, double UpdatesMs, double PhysicsMs, double NeighboursPerAgent, int TriggerContacts,
        double MeanDistanceToPlayer, StepTimes Step);

    public static Result Measure(int count, bool piled = false)
    {
        using var world = new GameWorld(seed: 7);
        var phases = world.CreateObject("Phases").Add<PhaseClock>();
        var centre = new Vector3(50f, 3f, 50f);
        var player = world.CreateObject("Player");
        player.Tag = piled ? "Untagged" : "Player";
        player.Layer = 9;
        player.Transform.Position = piled ? centre : new Vector3(2050f, 3f, 50f);
        player.Add<RigidBody>().IsKinematic = true;
        player.Add<Collider>().Radius = 0.6f;
        var (flock, radius) = BugSwarm.Lay(world, ShippedData.Library(), count, centre);
        var root = flock.Object;

        // A band across the swarm's way, ten units ahead of its middle.
        var gate = world.CreateObject("Gate");
        gate.Layer = 2;
        gate.Transform.Position = root.Transform.Position + new Vector3(10f, 0f, 0f);
        var volume = gate.Add<Collider>();
        volume.Shape = ColliderShape.Box;
        volume.Size = new Vector3(4f, 20f, radius * 2.5f);
        volume.IsTrigger = true;
        var counter = gate.Add<TriggerCounter>();

        root.Activate();
        world.Step(FrameSeconds);
        Chase.AllSwarms(world, player);
        var warmUp = piled ? (int)((radius / flock.speed + PileSettleSeconds) / FrameSeconds) : WarmUpFrames;
        for (var i = 0; i < warmUp; i++) world.Step(FrameSeconds);

        var frames = new FrameSamples();
        counter.Entries = 0;
        phases.Reset();
        var spent = world.Physics.Spent;
        var steps = world.Physics.Steps;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            frames.Begin();
            world.Step(FrameSeconds);
            frames.End();
        }
        var step = (world.Physics.Spent - spent).Per(world.Physics.Steps - steps);
        long neighbours = 0;
        var distance = 0.0;
        foreach (var agent in flock.agents)
        {
            neighbours += flock.GetNearbyObjects(agent).Count;
            distance += Vector3.Distance(agent.Transform.Position, player.Transform.Position);
        }
        return new Result(count, frames, phases.UpdatesMs / MeasuredFrames, phases.PhysicsMs / MeasuredFrames, (double)neighbours / count, counter.Entries,
            distance / count, step);
    }

    /// <summary>Counts the bugs that fly into its volume.</summary>
    private sealed class TriggerCounter : Component
    {
        public int Entries;

        protected override void OnTriggerEntered(Collider other) => Entries++;
    }
}
