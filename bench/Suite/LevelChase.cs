namespace Velmora.Bench.Suite;

/// <summary>Headless frames of a level with every swarm set on the player: times, allocation and collections.</summary>
internal static class LevelChase
{
    public const int WarmUpFrames = 120;
    public const int MeasuredFrames = 3000;

    /// <summary>Measured frames after which the swarms have closed in and the run's buffers have grown to what it needs.</summary>
    public const int SettledFrom = 1000;
    private const float FrameSeconds = 1f / 60f;

    public sealed record Result(string Scene, int Agents, FrameSamples Frames, int[] Collections, int SceneLoads, int Exceptions);

    public static Result Measure(string scene)
    {
        using var world = new GameWorld();
        ShippedData.Library().Attach(world);
        var loads = 0;
        world.Scenes.SceneLoaded += (_, _) => loads++;
        world.Scenes.Load(scene);
        world.Step(FrameSeconds);
        world.Step(FrameSeconds);
        Chase.AllSwarms(world);
        for (var i = 0; i < WarmUpFrames; i++) world.Step(FrameSeconds);
        // Swarms laid since the start (a level's later waves) join the chase too.
        var agents = Chase.AllSwarms(world);

        loads = 0;
        var samples = new FrameSamples();
        var before = Collections();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            if (i == SettledFrom) samples.Mark();
            samples.Begin();
            world.Step(FrameSeconds);
            samples.End();
        }
        var after = Collections();
        return new Result(scene, agents, samples, [after[0] - before[0], after[1] - before[1], after[2] - before[2]], loads, world.ExceptionCount);
    }

    /// <summary>Collections so far of generations 0, 1 and 2.</summary>
    internal static int[] Collections() => [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
}
