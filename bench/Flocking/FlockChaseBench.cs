using System.Diagnostics;

namespace Velmora.Bench.Flocking;

/// <summary>
/// Frame cost of one flock chasing a circling player with a composite of alignment, avoidance, cohesion and
/// stay-in-radius: neighbour queries, steering, bodies moved to position, the physics step and its contacts.
/// Run with <c>dotnet run -c Release --project bench -- flock [pile] [agents…]</c>.
/// </summary>
/// <remarks>
/// Spawned: the flock spawns its agents by its own rule, in a disk as many units wide as there are agents, and the
/// player walks into its volume at once; the swarm closes in from all around, so agents meet few neighbours.
/// Pile: the agents start as a cloud 1.4 units apart beside the player and mass on it, as densely as their colliders
/// allow: the worst case, where every agent has a hundred neighbours or more.
/// </remarks>
public static class FlockChaseBench
{
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 600;
    private const float FrameSeconds = 1f / 60f;
    private const int AgentLayer = 8;
    private const int PlayerLayer = 9;

    public static void Run(IReadOnlyList<string> args)
    {
        var pile = args.Contains("pile");
        int[] sizes = args.Where(a => a != "pile").Select(int.Parse).ToArray() is { Length: > 0 } given ? given : [250, 1000, 4000];
        Log.Sink = new LogCapture { KeepLines = false };
        Console.WriteLine($"flock chase ({(pile ? "pile" : "spawned")}), {MeasuredFrames} frames of 1/60 s after {WarmupFrames} warm-up frames");
        Console.WriteLine("| agents | median ms | worst ms | µs per agent (median) | flock update ms | physics ms per step | bytes per frame | neighbours per agent |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
        // One untimed run first, so that every measured run has the JIT's optimised code.
        Measure(sizes[0], pile);
        foreach (var n in sizes) Console.WriteLine(Measure(n, pile));
    }

    private static string Measure(int count, bool pile)
    {
        using var world = new GameWorld(seed: 7);
        var phases = world.CreateObject("Phases").Add<FramePhases>();
        var flock = BuildFlock(world, count, pile);
        var player = BuildPlayer(world);
        var frame = 0;

        void Step()
        {
            var angle = frame++ * FrameSeconds * 0.1f;
            player.Transform.Position = new Vector3(MathF.Cos(angle) * 30f, 0f, MathF.Sin(angle) * 30f);
            world.Step(FrameSeconds);
        }

        for (var i = 0; i < WarmupFrames; i++) Step();
        phases.Reset();
        var times = new double[MeasuredFrames];
        long allocated = 0;
        var clock = new Stopwatch();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            Step();
            clock.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        if (!flock.playerFound || flock.agents.Count != count) throw new InvalidOperationException("The flock never started chasing.");

        Array.Sort(times);
        var median = times[MeasuredFrames / 2];
        var neighbours = 0L;
        foreach (var agent in flock.agents) neighbours += flock.GetNearbyObjects(agent).Count;
        return
            $"| {count:N0} | {median:F2} | {times[^1]:F2} | {median * 1000 / count:F2} | {phases.UpdatesMs / MeasuredFrames:F2} | " +
            $"{phases.PhysicsMs / phases.PhysicsSteps:F2} | {allocated / MeasuredFrames:N0} | {(double)neighbours / count:F1} |";
    }

    private static Flock BuildFlock(GameWorld world, int count, bool pile)
    {
        var root = world.CreateObject("Flock");
        var volume = root.Add<Collider>();
        volume.IsTrigger = true;
        volume.Radius = 40f;
        var bug = new CodeTemplate("Bug", agent =>
        {
            agent.Layer = AgentLayer;
            agent.Add<FlockAgent>();
            var body = agent.Add<RigidBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            agent.Add<Collider>().Radius = 0.35f;
        });
        if (pile)
        {
            var side = (int)MathF.Ceiling(MathF.Cbrt(count));
            var half = (side - 1) * 0.7f;
            for (var i = 0; i < count; i++)
            {
                var at = new Vector3(i % side * 1.4f - half, i / side % side * 1.4f, i / (side * side) * 1.4f - half);
                world.Copy(bug, at, Quaternion.Identity, root.Transform);
            }
        }

        var flock = root.Add<Flock>();
        flock.spawn = !pile;
        flock.agentPrefab = bug;
        flock.startingCount = count;
        flock.startActive = false;
        flock.neighbourRadius = 2f;
        flock.avoidanceRadiusMultiplier = 0.5f;
        flock.layerMask = LayerSet.Of(AgentLayer);
        flock.playerLayerMask = LayerSet.Of(PlayerLayer);
        flock.flockBehaviour = new CompositeBehaviour
        {
            name = "Bench Composite",
            behaviours = [new Allignment(), new Avoidance(), new Cohesion(), new StayInRadius { radius = 60f }],
            weights = [0.4f, 1f, 0.3f, 0.1f],
        };
        return flock;
    }

    private static SceneObject BuildPlayer(GameWorld world)
    {
        var player = world.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = PlayerLayer;
        player.Add<RigidBody>().IsKinematic = true;
        player.Add<Collider>().Radius = 0.5f;
        return player;
    }
}
