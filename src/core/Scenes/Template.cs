namespace Velmora.Core;

/// <summary>An object tree that code can copy into the scene.</summary>
public abstract class Template
{
    protected Template(string name) => Name = name;

    public string Name { get; }

    /// <summary>Whether the copy's root is active once placed.</summary>
    public virtual bool RootActive => true;

    /// <summary>Builds the tree with its root switched off (so no callback fires while fields are filled) under the parent.</summary>
    protected internal abstract SceneObject BuildInactive(GameWorld world, Transform? parent);

    public override string ToString() => "template:" + Name;
}

/// <summary>A template described in code, for tests and generated content.</summary>
public sealed class CodeTemplate : Template
{
    private readonly Action<SceneObject> _fill;

    public CodeTemplate(string name, Action<SceneObject> fill) : base(name) => _fill = fill;

    protected internal override SceneObject BuildInactive(GameWorld world, Transform? parent)
    {
        var root = world.CreateObject(Name, parent, active: false);
        _fill(root);
        return root;
    }
}
