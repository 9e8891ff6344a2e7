using System.Runtime.CompilerServices;
using Velmora.Desktop;

namespace Velmora.Tests.Reliability;

/// <summary>
/// Once the next scene is up, nothing of a played level stays reachable: not through a shared instance, a cancelled
/// invocation, a tween, the physics world's query index, its last contacts or the shapes the simulation keeps.
/// </summary>
/// <remarks>A level kept alive by one stale reference is promoted with everything it links to, and dies in the old generation.</remarks>
public sealed class SceneReleaseTests
{
    private static readonly SceneLibrary Library = new(GameData.FindAssets()!, GameData.Types());
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_played_level_is_collected_once_the_next_scene_is_up()
    {
        using var world = new GameWorld();
        Library.Attach(world);
        var watched = PlayAndWatch(world, "Level 3");
        world.Scenes.Load("Level 1");
        world.Step(Frame);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = new List<string>();
        foreach (var (name, reference) in watched)
            if (reference.IsAlive) alive.Add(name);
        Assert.True(alive.Count == 0, $"{alive.Count} of {watched.Count} objects of the old level are still reachable, first: {string.Join(", ", alive.Take(5))}");
    }

    /// <summary>Plays the level long enough for shots, hits, cash, tweens and contacts, then watches every object it owns.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string Name, WeakReference Reference)> PlayAndWatch(GameWorld world, string scene)
    {
        world.Scenes.Load(scene);
        world.Step(Frame);
        var player = world.Scene.FindTagged("Player")!;
        foreach (var flock in world.Scene.FindAll<Flock>())
        {
            flock.Freeze(false);
            flock.playerT = player.Transform;
            flock.destination = player.Transform.Position;
            flock.playerFound = true;
        }
        for (var i = 0; i < 600; i++) world.Step(Frame);

        var watched = new List<(string, WeakReference)>();
        foreach (var root in world.Scene.Roots)
            if (root.Get<KeepAcrossScenes>() == null) Watch(root, watched);
        return watched;
    }

    private static void Watch(SceneObject obj, List<(string, WeakReference)> watched)
    {
        watched.Add((obj.Name, new WeakReference(obj)));
        foreach (var child in obj.Transform.Children) Watch(child.Object, watched);
    }
}
