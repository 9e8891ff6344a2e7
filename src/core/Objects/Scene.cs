namespace Velmora.Core;

/// <summary>The objects of the loaded scene, as ordered roots.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<(Type Type, List<Component> Members)> _byType = new();

    /// <summary>Catalog name of the scene, or an empty name for a scene built in code.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>Place in the build order, or -1 for a scene outside it.</summary>
    public int BuildIndex { get; internal set; } = -1;

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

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
    /// <remarks>
    /// The scene keeps every component of a type once asked for it, so a level of bugs looking up one hub does not walk the
    /// scene once each; only when several qualify is the scene walked for the first.
    /// </remarks>
    public T? FindSingle<T>(bool includeInactive = false) where T : class
    {
        T? only = null;
        var count = 0;
        var members = Members(typeof(T));
        for (var i = 0; i < members.Count && count < 2; i++)
        {
            var c = members[i];
            if (c.IsDestroyed || (!includeInactive && !c.Object.ActiveInScene)) continue;
            only ??= (T)(object)c;
            count++;
        }
        if (count < 2) return only;
        foreach (var root in _roots)
        {
            var found = root.GetInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type in the scene, active or not, in the order they were attached.</summary>
    /// <remarks>After the first ask for a type the scene keeps this list up to date, so reading it walks nothing.</remarks>
    public IReadOnlyList<Component> AllOfType<T>() where T : class => Members(typeof(T));

    /// <summary>Takes a newly attached component into the lists of the types it has been asked for as.</summary>
    internal void Attached(Component c)
    {
        for (var i = 0; i < _byType.Count; i++)
            if (_byType[i].Type.IsInstanceOfType(c)) _byType[i].Members.Add(c);
    }

    /// <summary>Drops a destroyed component from those lists.</summary>
    internal void Destroyed(Component c)
    {
        for (var i = 0; i < _byType.Count; i++)
            if (_byType[i].Type.IsInstanceOfType(c)) _byType[i].Members.Remove(c);
    }

    private List<Component> Members(Type type)
    {
        for (var i = 0; i < _byType.Count; i++)
            if (_byType[i].Type == type) return _byType[i].Members;
        var members = new List<Component>();
        foreach (var root in _roots) Collect(root, type, members);
        _byType.Add((type, members));
        return members;
    }

    private static void Collect(SceneObject obj, Type type, List<Component> into)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (!components[i].IsDestroyed && type.IsInstanceOfType(components[i])) into.Add(components[i]);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].Object, type, into);
    }

    /// <summary>The first object active in the scene with the tag, depth first over the roots, or null.</summary>
    public SceneObject? FirstWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FirstWithTag(root, tag);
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

    private static SceneObject? FirstWithTag(SceneObject obj, string tag)
    {
        if (!obj.ActiveInScene) return null;
        if (obj.HasTag(tag)) return obj;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FirstWithTag(children[i].Object, tag);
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
