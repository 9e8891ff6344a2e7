using com.Quorvane.Velmora;

/// <summary>Holds the loop table for the scenes of the build order; swarms, bugs and price tables ask it which pass this is and how it scales them.</summary>
/// <remarks>
/// The pass follows from the stored level number: levels 1 to N (N scenes in the build order) are pass 1, N + 1 to 2N pass 2, and so on.
/// Only scenes of the build order grow; a scene loaded by name plays as its data says.
/// </remarks>
public sealed class LoopGrowth : Component
{
    public SwarmLoops loops = null!;

    /// <summary>The pass through the build order the stored level number is in; 1 without a build order.</summary>
    public static int Pass(GameWorld world)
    {
        var scenes = world.Scenes.BuildSceneCount;
        if (scenes <= 0) return 1;
        var key = UIManager.Instance is { IsDestroyed: false } flow ? flow.levelKey : "Level";
        var level = Math.Max(1, world.Store.ReadInt(key, 1));
        return 1 + (level - 1) / scenes;
    }

    /// <summary>How this pass scales the current scene's swarms: not at all outside the build order or without a table.</summary>
    public static LoopStep Now(GameWorld world)
    {
        if (world.Scene.BuildIndex < 0) return LoopStep.None;
        var growth = world.FindSingle<LoopGrowth>();
        return growth?.loops == null ? LoopStep.None : growth.loops.For(Pass(world));
    }

    /// <summary>The light bug this pass adds to every flock of the current scene, and how many; none on the first pass or outside the build order.</summary>
    public static (Template? Bug, int Count) LightBugs(GameWorld world)
    {
        var step = Now(world);
        var bug = step.lightBugs > 0 ? world.FindSingle<LoopGrowth>()?.loops.lightBug : null;
        return bug == null ? (null, 0) : (bug, step.lightBugs);
    }
}
