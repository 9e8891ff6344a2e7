namespace Velmora.Core;

/// <summary>Where the scenes of the catalog come from.</summary>
public interface ISceneSource
{
    /// <summary>Reads and checks a catalog scene before anything of the current scene changes.</summary>
    /// <exception cref="SceneDataException">The scene cannot be loaded; the faults name file, object and field.</exception>
    IScenePlan Prepare(string sceneName);

    /// <summary>The current scene has been cleared away; what the source shares between scenes lets go of it.</summary>
    void SceneCleared() { }
}

/// <summary>A checked scene, ready to build.</summary>
public interface IScenePlan
{
    /// <summary>Builds the scene's objects: all created switched off and filled in, then the active ones switched on.</summary>
    void Build(GameWorld world);
}

/// <summary>The scene catalog and scene changes: loading by build index or catalog name, applied at the start of the next frame.</summary>
public sealed class SceneDirector
{
    private readonly GameWorld _world;
    private string? _pending;

    internal SceneDirector(GameWorld world) => _world = world;

    /// <summary>Scene names in build order; a scene's build index is its place here.</summary>
    public IReadOnlyList<string> BuildOrder { get; private set; } = [];

    /// <summary>Scenes that load by name only, outside the build order.</summary>
    public IReadOnlyList<string> ByNameOnly { get; private set; } = [];

    public ISceneSource? Source { get; private set; }

    public int BuildSceneCount => BuildOrder.Count;

    /// <summary>Raised once the old scene's objects are destroyed, before the new one is built, with the old scene's name.</summary>
    /// <remarks>Whatever keeps references into a scene from outside it lets go of them here, before the old scene is collected.</remarks>
    public event Action<string>? SceneUnloaded;

    /// <summary>Raised after a new scene's objects exist (created and enabled), with its name and build index.</summary>
    public event Action<string, int>? SceneLoaded;

    public void Configure(IReadOnlyList<string> buildOrder, IReadOnlyList<string> byNameOnly, ISceneSource source)
    {
        BuildOrder = buildOrder;
        ByNameOnly = byNameOnly;
        Source = source;
    }

    public bool IsInCatalog(string name) => BuildOrder.Contains(name) || ByNameOnly.Contains(name);

    public int BuildIndexOf(string name)
    {
        for (var i = 0; i < BuildOrder.Count; i++)
            if (BuildOrder[i] == name) return i;
        return -1;
    }

    /// <summary>Replaces the current scene with the one at this build index at the start of the next frame.</summary>
    public bool Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildOrder.Count)
        {
            Log.Error("Scene with build index {0} couldn't be loaded: the build has {1} scenes", buildIndex, BuildOrder.Count);
            return false;
        }
        _pending = BuildOrder[buildIndex];
        return true;
    }

    /// <summary>Replaces the current scene with a catalog scene at the start of the next frame; other names load nothing.</summary>
    public bool Load(string name)
    {
        if (!IsInCatalog(name))
        {
            Log.Error("Scene '{0}' couldn't be loaded because it is not in the scene catalog", name);
            return false;
        }
        _pending = name;
        return true;
    }

    public bool HasPendingLoad => _pending != null;

    /// <summary>Swaps in the requested scene; one that cannot be loaded is logged and the current scene stays.</summary>
    internal void ApplyPending()
    {
        if (_pending == null || Source == null) return;
        var name = _pending;
        _pending = null;
        IScenePlan plan;
        try
        {
            plan = Source.Prepare(name);
        }
        catch (SceneDataException e)
        {
            LogFaults(name, e);
            return;
        }
        var previous = _world.Scene.Name;
        // A new scene starts running, whatever paused the one it replaces (a reload from the pause menu).
        _world.Resume();
        _world.ClearScene(sceneChange: true);
        Source.SceneCleared();
        SceneUnloaded?.Invoke(previous);
        // The old scene has lived in the young generations since the last change (play allocates next to nothing):
        // reclaiming it here keeps it out of the old generation, so play runs without collections.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        _world.Scene.Name = name;
        _world.Scene.BuildIndex = BuildIndexOf(name);
        try
        {
            plan.Build(_world);
        }
        catch (SceneDataException e)
        {
            LogFaults(name, e);
            return;
        }
        _world.PrepareScene();
        SceneLoaded?.Invoke(name, _world.Scene.BuildIndex);
    }

    private static void LogFaults(string name, SceneDataException e)
    {
        Log.Error("Scene '{0}' couldn't be loaded:", name);
        foreach (var line in FaultSummary.Lines(e.Faults)) Log.Error(line);
    }
}
