namespace Velmora.Core;

/// <summary>A named node of the scene: tag, layer, active flag, transform, ordered components and children.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _isActive = true;

    internal SceneObject(GameWorld world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public GameWorld World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            World.Physics.LayerEdited(this);
        }
    }
    private int _layer;

    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool IsActive => _isActive;

    /// <summary>Active itself and every ancestor active, and still part of the world.</summary>
    public bool ActiveInScene { get; internal set; }

    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;

    /// <summary>
    /// Grows whenever what is live in this object's tree may have changed: an object in it switched on or off, attached or
    /// detached, a component in it enabled, disabled, added or destroyed. Moves and field edits leave it; a reader that keeps
    /// what it found in a tree (the renderer) looks again only when it grows.
    /// </summary>
    public long TreeVersion { get; private set; }

    /// <summary>
    /// Changes whenever a mesh on this object or on one of its children gets another shape or material, or a child is moved,
    /// turned, scaled or attached under it. A reader that keeps how an object's meshes looked (the renderer's pictures) checks
    /// them again only when it changes or the <see cref="TreeVersion"/> grows.
    /// </summary>
    public long LookVersion { get; private set; }

    internal void LookChanged() => LookVersion++;

    /// <summary>What the host's drawing keeps of this object's tree between frames; the runtime only lets go of it with the object.</summary>
    public object? KeptForDrawing { get; set; }

    /// <summary>Stamps of tree changes, in order; shared by all worlds.</summary>
    private static long s_lastTreeStamp;

    /// <summary>Stamps this object and every ancestor: something in their trees changed.</summary>
    internal void TreeChanged()
    {
        var stamp = Interlocked.Increment(ref s_lastTreeStamp);
        for (var t = Transform; t != null; t = t.Parent) t.Object.TreeVersion = stamp;
    }

    /// <summary>This object or an ancestor is queued for destruction at the end of the frame: it gets no more callbacks.</summary>
    internal bool PendingDestroy;

    /// <summary>The template and built tree of a copy the pool gave out; null for objects made otherwise.</summary>
    internal PooledCopy? Pooled;

    /// <summary>Waiting in its pool, switched off.</summary>
    internal bool InPool;

    /// <summary>How many times the copy went back to its pool; a timed return from an earlier use does not apply.</summary>
    internal int PoolLife;

    /// <summary>Components of this object in the IK-pass list; without any, its animator finishes its pose as soon as it is evaluated.</summary>
    internal int IkPassComponents;

    /// <summary>The slash-separated path from the scene root, for messages.</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.Object.Path + "/" + Name;

    public bool HasTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Switches the own active flag on; components hear enable when their effective state changes.</summary>
    public void Activate() => Activate(true);

    /// <summary>Switches the own active flag off; components hear disable when their effective state changes.</summary>
    public void Deactivate() => Activate(false);

    /// <summary>Sets the own active flag; components hear enable or disable when their effective state changes.</summary>
    public void Activate(bool active)
    {
        if (_isActive == active || IsDestroyed) return;
        _isActive = active;
        World.Activation.RefreshTree(this);
    }

    public T Add<T>() where T : Component, new() => (T)Attach(new T());

    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component built elsewhere (the scene loader fills its fields first).</summary>
    public Component Attach(Component component)
    {
        if (component.Object != null) throw new InvalidOperationException($"{component.GetType().Name} is already attached.");
        component.Object = this;
        component.Overrides = CallbackTable.For(component.GetType());
        MemberLookup.Prepare(component.GetType());
        _components.Add(component);
        HeldCallbacks |= component.Overrides;
        World.Scene.Attached(component);
        World.Activation.Refresh(component);
        return component;
    }

    /// <summary>Drops the links inside a destroyed tree (components, children, parents), so a stale reference to one of its objects keeps that object alone.</summary>
    internal void ReleaseDestroyedTree()
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].Object.ReleaseDestroyedTree();
        Transform.ReleaseChildren();
        _components.Clear();
        HeldCallbacks = default;
        Pooled = null;
        KeptForDrawing = null;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInScene) return null;
        var own = Get<T>();
        if (own != null) return own;
        // Indexed: enumerating the read-only view would allocate on every call.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].Object.GetInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on this object and its descendants, depth first.</summary>
    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInScene) return;
        GetAll(into);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].Object.GetAllInChildren(into, includeInactive);
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetAllInChildren(list, includeInactive);
        return list;
    }

    /// <summary>First component of the type on this object or its ancestors.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.Object.Get<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A descendant by slash-separated relative path, or null.</summary>
    public SceneObject? Find(string relativePath)
    {
        var current = this;
        foreach (var range in relativePath.AsSpan().Split('/'))
        {
            var part = relativePath.AsSpan(range);
            if (part.IsEmpty) continue;
            current = current.Child(part);
            if (current == null) return null;
        }
        return current;
    }

    private SceneObject? Child(ReadOnlySpan<char> name)
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (name.SequenceEqual(children[i].Object.Name)) return children[i].Object;
        return null;
    }

    internal void StoreActiveFlag(bool active) => _isActive = active;

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        TreeChanged();
        HeldCallbacks = default;
        foreach (var c in _components) HeldCallbacks |= c.Overrides;
    }

    /// <summary>Every callback some component of the object overrides, enabled or not: a pass may skip an object whose set lacks one.</summary>
    internal Callbacks HeldCallbacks { get; private set; }

    public override string ToString() => Path;
}
