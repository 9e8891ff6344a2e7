using System.Runtime.CompilerServices;
using Velmora.Desktop;
using Velmora.Tests.Runtime;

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

    /// <remarks>Level 5's swarms sum their neighbours through filters, whose shared behaviour assets outlive the scene.</remarks>
    [Theory]
    [InlineData("Level 3")]
    [InlineData("Level 5")]
    public void A_played_level_is_collected_once_the_next_scene_is_up(string level)
    {
        using var world = new GameWorld();
        Library.Attach(world);
        var watched = PlayAndWatch(world, level);
        world.Scenes.Load("Level 1");
        world.Step(Frame);

        var alive = StillAlive(watched);
        Assert.True(alive.Count == 0, $"{alive.Count} of {watched.Count} objects of the old level are still reachable, first: {string.Join(", ", alive.Take(5))}");
    }

    /// <remarks>
    /// Such a reference is what a buffer grown during play leaves behind: its old array, garbage in the old generation, keeps
    /// pointing into the scene until a full collection, and a young collection keeps whatever it reaches.
    /// </remarks>
    [Fact]
    public void A_stale_reference_to_one_object_of_a_changed_scene_keeps_that_object_alone()
    {
        using var world = new GameWorld();
        Library.Attach(world);
        var (watched, held) = PlayAndHold(world);
        world.Scenes.Load("Level 1");
        world.Step(Frame);

        var alive = StillAlive(watched);
        Assert.Equal([held.Name], alive);
        Assert.True(held.IsDestroyed);
        Assert.Equal((0, 0, null), (held.Components.Count, held.Transform.Children.Count, held.Transform.Parent));
    }

    [Fact]
    public void A_removed_simulated_body_lets_go_of_its_component()
    {
        using var f = new WorldFixture();
        var (body, component) = BodyAndComponent(f);
        f.Frames(1);

        Assert.Empty(StillAlive([("RigidBody", component)]));
        GC.KeepAlive(body);
    }

    /// <summary>Holds the simulated body of a destroyed body component, as the simulation's own buffers may.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (object Body, WeakReference Component) BodyAndComponent(WorldFixture f)
    {
        var obj = f.World.CreateObject("Crate");
        obj.Add<Collider>();
        var rb = obj.Add<RigidBody>();
        f.Frames(1);
        var body = rb.Body!;
        f.World.DestroyNow(obj);
        return (body, new WeakReference(rb));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (List<(string, WeakReference)> Watched, SceneObject Held) PlayAndHold(GameWorld world)
    {
        var watched = PlayAndWatch(world, "Level 3");
        var bug = world.Scene.FindAll<com.Quorvane.Velmora.Enemies>()[0].Object;
        // A middle object: it has a parent, children and components.
        var held = bug.Transform.ChildAt(0).Object;
        Assert.True(held.Transform.Children.Count > 0 && held.Components.Count > 0);
        return (watched, held);
    }

    private static List<string> StillAlive(List<(string Name, WeakReference Reference)> watched)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = new List<string>();
        foreach (var (name, reference) in watched)
            if (reference.IsAlive) alive.Add(name);
        return alive;
    }

    /// <summary>Plays the level long enough for shots, hits, cash, tweens and contacts, then watches every object it owns.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string Name, WeakReference Reference)> PlayAndWatch(GameWorld world, string scene)
    {
        world.Scenes.Load(scene);
        world.Step(Frame);
        var player = world.Scene.FirstWithTag("Player")!;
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
