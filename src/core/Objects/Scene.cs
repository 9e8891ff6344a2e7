namespace Velmora.Core;

/// <summary>The objects of the loaded scene, as ordered roots.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<Type, (long Version, object? Found)> _singles = new();
    private readonly Dictionary<Type, (long Version, object? Found)> _singlesWithInactive = new();

    /// <summary>Catalog name of the scene, or an empty name for a scene built in code.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>Place in the build order, or -1 for a scene outside it.</summary>
    public int BuildIndex { get; internal set; } = -1;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Grows whenever objects come, go, move in the hierarchy, switch on or off, or gain or lose components.</summary>
    internal long StructureVersion { get; private set; }

    internal void Changed() => StructureVersion++;

    internal void AddRoot(SceneObject obj)
    {
        _roots.Add(obj);
        Changed();
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        Changed();
    }

    /// <summary>A root or descendant by slash-separated path from the scene root.</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != first) continue;
            if (slash < 0) return root;
            var found = root.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first component of the type in the scene, depth first over the roots.</summary>
    /// <remarks>The answer is kept until the scene's structure changes, so a swarm of components looking up one hub walks the scene once.</remarks>
    public T? FindSingle<T>(bool includeInactive = false) where T : class
    {
        var known = includeInactive ? _singlesWithInactive : _singles;
        if (known.TryGetValue(typeof(T), out var kept) && kept.Version == StructureVersion) return (T?)kept.Found;
        T? found = null;
        foreach (var root in _roots)
        {
            found = root.GetInChildren<T>(includeInactive);
            if (found != null) break;
        }
        known[typeof(T)] = (StructureVersion, found);
        return found;
    }

    /// <summary>The first object active in the scene with the tag, depth first over the roots, or null.</summary>
    public SceneObject? FindTagged(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindTagged(root, tag);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) root.GetAllInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Objects in the scene, inactive ones included.</summary>
    public int CountObjects()
    {
        var n = 0;
        foreach (var root in _roots) n += Count(root.Transform);
        return n;
    }

    private static SceneObject? FindTagged(SceneObject obj, string tag)
    {
        if (!obj.ActiveInScene) return null;
        if (obj.CompareTag(tag)) return obj;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindTagged(children[i].Object, tag);
            if (found != null) return found;
        }
        return null;
    }

    private static int Count(Transform t)
    {
        var n = 1;
        foreach (var child in t.Children) n += Count(child);
        return n;
    }
}
