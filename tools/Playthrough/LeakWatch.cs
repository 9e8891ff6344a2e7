using System.Reflection;

namespace Velmora.Tools.Playthrough;

/// <summary>
/// Watches a long run for what outlives a scene: after each scene load, the subscribers of every static event of the game
/// (and of the scene-loaded notification) and the live objects; every so often the objects, routines and managed heap.
/// </summary>
/// <remarks>Call <see cref="AfterFrame"/> after every frame; a load is measured at the end of its frame, once its components have started.</remarks>
internal sealed class LeakWatch
{
    private readonly GameWorld _world;
    private readonly List<(string Name, FieldInfo Field)> _events = new();
    private readonly FieldInfo? _sceneLoaded = typeof(SceneDirector).GetField(nameof(SceneDirector.SceneLoaded), BindingFlags.Instance | BindingFlags.NonPublic);
    private readonly double _sampleSeconds;
    private double _nextSample;
    private bool _loaded;
    private readonly List<SceneObject> _built = new();

    public LeakWatch(GameWorld world, Assembly game, double sampleSeconds = 60)
    {
        _world = world;
        _sampleSeconds = sampleSeconds;
        foreach (var type in game.GetTypes())
        foreach (var e in type.GetEvents(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            if (type.GetField(e.Name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } field)
                _events.Add(($"{type.Name}.{e.Name}", field));
        _events.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        world.Scenes.SceneLoaded += (_, _) => Built();
        // Started after the first scene has loaded: that load is measured at the first frame watched.
        if (world.Scene.Name.Length > 0) Built();
    }

    /// <summary>
    /// One measure of a scene load, at the end of its frame: the scene, the objects there were once it was built that are still
    /// there (not what its components spawned at start, nor a second copy of a kept object that removed itself), and each static
    /// event's subscriber count.
    /// </summary>
    public sealed record Load(double Seconds, string Scene, int Objects, IReadOnlyDictionary<string, int> Subscribers);

    /// <summary>One measure of the running game: live objects, colliders, routines, invocations and the managed heap after a full collection.</summary>
    public sealed record Sample(double Seconds, string Scene, int Objects, int Colliders, int Routines, int Invocations, long HeapBytes);

    public List<Load> Loads { get; } = new();
    public List<Sample> Samples { get; } = new();

    /// <summary>The static events watched, by type and name.</summary>
    public IEnumerable<string> Events => _events.Select(e => e.Name);

    public void AfterFrame()
    {
        var now = _world.Clock.GameTime;
        if (_loaded)
        {
            _loaded = false;
            var subscribers = new SortedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var (name, field) in _events) subscribers[name] = Count(field.GetValue(null));
            subscribers["SceneDirector.SceneLoaded"] = Count(_sceneLoaded?.GetValue(_world.Scenes));
            var objects = 0;
            foreach (var obj in _built)
                if (!obj.IsDestroyed) objects++;
            _built.Clear();
            Loads.Add(new Load(now, _world.Scene.Name, objects, subscribers));
        }
        if (now + 1e-9 < _nextSample) return;
        _nextSample = now + _sampleSeconds;
        Samples.Add(new Sample(now, _world.Scene.Name, CountObjects(), _world.Physics.Colliders.Count, _world.Routines.Count,
            _world.Invocations.Count, GC.GetTotalMemory(forceFullCollection: true)));
    }

    /// <summary>Loads of one scene that found a different number of objects or subscribers than that scene's first load.</summary>
    public List<string> Drift()
    {
        var drift = new List<string>();
        foreach (var first in Loads.GroupBy(l => l.Scene).Select(g => g.First()))
        foreach (var later in Loads.Where(l => l.Scene == first.Scene && l != first))
        {
            if (later.Objects != first.Objects)
                drift.Add($"{later.Scene} at {later.Seconds:0.#} s: {later.Objects} objects after the load, {first.Objects} the first time");
            foreach (var (name, count) in later.Subscribers)
                if (first.Subscribers.GetValueOrDefault(name) != count)
                    drift.Add($"{later.Scene} at {later.Seconds:0.#} s: {name} has {count} subscribers, {first.Subscribers.GetValueOrDefault(name)} the first time");
        }
        return drift;
    }

    private static int Count(object? handler) => (handler as Delegate)?.GetInvocationList().Length ?? 0;

    private void Built()
    {
        _loaded = true;
        _built.Clear();
        var roots = _world.Scene.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i].Transform);
    }

    private void Collect(Transform t)
    {
        _built.Add(t.Object);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private int CountObjects()
    {
        var n = 0;
        var roots = _world.Scene.Roots;
        for (var i = 0; i < roots.Count; i++) n += CountTree(roots[i].Transform);
        return n;
    }

    private static int CountTree(Transform t)
    {
        var n = 1;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) n += CountTree(children[i]);
        return n;
    }
}
