namespace Velmora.Tools;

/// <summary>A designer's rule the loader cannot see: a flock's and a swarm spawner's starting bugs lie inside the area they travel.</summary>
/// <remarks>
/// Each scene of the catalog is built in a scratch world and run for its first frame, so spawned swarms are laid out and
/// the areas handed over at start are known. A spawner's area is its leader's. The test is on the ground plan (x and z).
/// </remarks>
public static class PlacementCheck
{
    public static List<DataFault> Run(SceneLibrary library)
    {
        var faults = new List<DataFault>();
        var previous = Log.Sink;
        Log.Sink = new LogCapture();
        try
        {
            foreach (var name in library.Catalog.BuildOrder.Concat(library.Catalog.ByNameOnly)) Check(library, name, faults);
        }
        finally
        {
            Log.Sink = previous;
        }
        return faults;
    }

    private static void Check(SceneLibrary library, string name, List<DataFault> faults)
    {
        using var world = new GameWorld();
        library.Attach(world);
        // A scene that does not load is empty here; the loading check reports its faults.
        world.Scenes.Load(name);
        world.Step(1f / 60f);
        var file = "scenes/" + name + ".json";
        foreach (var flock in world.Scene.FindAll<Flock>(includeInactive: true))
            Outside(faults, file, flock.Object.Path, "flock", flock.Area, flock.agents.Select(a => a.Transform.Position));
        foreach (var spawner in world.Scene.FindAll<SwarmSpawner>(includeInactive: true))
        {
            if (spawner.swarmParent == null) continue;
            var leader = spawner.swarmParent.Object.Get<FlockManager>();
            var bugs = spawner.swarmParent.Children.Select(c => c.Position);
            Outside(faults, file, spawner.Object.Path, "spawner", leader?.colliderB?.Bounds, bugs);
        }
    }

    private static void Outside(List<DataFault> faults, string file, string path, string what, Bounds? area, IEnumerable<Vector3> bugs)
    {
        if (area is not { } box) return;
        var all = bugs.ToList();
        var outside = all.Where(p => p.X < box.Min.X || p.X > box.Max.X || p.Z < box.Min.Z || p.Z > box.Max.Z).ToList();
        if (outside.Count == 0) return;
        var first = outside[0];
        faults.Add(new DataFault(file, 0, path, "",
            $"{outside.Count} of the {what}'s {all.Count} starting bugs lie outside its area (x {box.Min.X:0.#} to {box.Max.X:0.#}, z {box.Min.Z:0.#} to {box.Max.Z:0.#}), the first at ({first.X:0.#}, {first.Z:0.#})"));
    }
}
