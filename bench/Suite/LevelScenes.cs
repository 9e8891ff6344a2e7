using System.Diagnostics;

namespace Velmora.Bench.Suite;

/// <summary>Loading every scene of the shipped catalog, and which of them holds the most swarm bugs.</summary>
/// <remarks>
/// A load is the frame that builds the scene and starts its components (spawning flocks lay their bugs then), timed from a
/// library that has not read the scene yet, as when play moves on to the next level; a reload is the same with the checked scene
/// kept, as on a restart. Every scene is loaded once beforehand, so the figures are those of a warm process.
/// </remarks>
internal static class LevelScenes
{
    private const float FrameSeconds = 1f / 60f;

    public sealed record Load(string Scene, bool InBuild, double FirstMs, double AgainMs, int Agents);

    public static List<Load> MeasureAll()
    {
        var catalog = ShippedData.Library().Catalog;
        var scenes = catalog.BuildOrder.Concat(catalog.ByNameOnly).ToList();
        foreach (var scene in scenes) Measure(scene, false);
        return scenes.Select(s => Measure(s, catalog.BuildOrder.Contains(s))).ToList();
    }

    /// <summary>The level of the build order with the most flock bugs (the first on a tie); the Horde is measured on its own.</summary>
    public static string Heaviest(IReadOnlyList<Load> loads) =>
        loads.OrderByDescending(l => l.InBuild).ThenByDescending(l => l.Agents).First().Scene;

    private static Load Measure(string scene, bool inBuild)
    {
        using var world = new GameWorld();
        ShippedData.Library().Attach(world);
        world.Scenes.Load(scene);
        var first = Time(world);
        world.Scenes.Load(scene);
        var again = Time(world);
        return new Load(scene, inBuild, first, again, Chase.CountAgents(world));
    }

    private static double Time(GameWorld world)
    {
        var start = Stopwatch.GetTimestamp();
        world.Step(FrameSeconds);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
