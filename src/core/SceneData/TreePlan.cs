using System.Numerics;
using System.Reflection;

namespace Velmora.Core;

/// <summary>One checked object of a scene or template file.</summary>
internal sealed class ObjectPlan
{
    public required string Name { get; init; }
    public required string Path { get; init; }
    public required int Index { get; init; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>The template this object is a placed copy of, when it is one.</summary>
    public string? Template { get; set; }

    /// <summary>A placed copy whose template could not be loaded: it stands in for the copy so the rest of the file can be checked.</summary>
    public bool Failed { get; init; }
    public List<ObjectPlan> Children { get; } = new();
    public List<ComponentPlan> Components { get; } = new();

    /// <summary>A copy of this subtree for placing in another tree: renamed, under that parent path, node indices moved by the offset.</summary>
    public ObjectPlan CopyAt(string parentPath, string name, int offset)
    {
        var copy = new ObjectPlan
        {
            Name = name,
            Path = parentPath.Length == 0 ? name : parentPath + "/" + name,
            Index = Index + offset,
            Tag = Tag,
            Layer = Layer,
            Active = Active,
            Position = Position,
            Rotation = Rotation,
            Scale = Scale,
            Template = Template,
        };
        foreach (var component in Components)
        {
            var plan = new ComponentPlan(component.Type, 0);
            foreach (var (field, file, line) in component.Fields) plan.Fields.Add((field.Shift(offset), file, line));
            copy.Components.Add(plan);
        }
        foreach (var child in Children) copy.Children.Add(child.CopyAt(copy.Path, child.Name, offset));
        return copy;
    }
}

/// <summary>One checked component: its type and the field values to set on each new instance, with the file and line each came from.</summary>
/// <param name="line">Where the component is listed in this file (0 in a placed copy).</param>
internal sealed class ComponentPlan(Type type, int line)
{
    public Type Type => type;
    public int Line => line;
    public List<(FieldPlan Field, string File, int Line)> Fields { get; } = new();
}

/// <summary>The checked object trees of one file, built as often as asked: every object created inactive, then every field set.</summary>
internal sealed class TreePlan
{
    private readonly string _file;
    private readonly ObjectPlan[] _nodes;

    public TreePlan(string file, List<ObjectPlan> roots, int nodeCount)
    {
        _file = file;
        Roots = roots;
        _nodes = new ObjectPlan[nodeCount];
        foreach (var root in roots) Index(root);
    }

    public List<ObjectPlan> Roots { get; }

    public int NodeCount => _nodes.Length;

    private void Index(ObjectPlan node)
    {
        _nodes[node.Index] = node;
        foreach (var child in node.Children) Index(child);
    }

    /// <summary>Builds every root under the parent, switched off; the caller switches on those that are active.</summary>
    /// <exception cref="SceneDataException">A constructor or setter threw; whatever was built is destroyed.</exception>
    public SceneObject[] Build(GameWorld world, Transform? parent)
    {
        var context = new BuildContext(_nodes.Length);
        var roots = new SceneObject[Roots.Count];
        try
        {
            for (var i = 0; i < roots.Length; i++) roots[i] = Create(world, Roots[i], parent, context, top: true);
            foreach (var node in _nodes) Fill(node, context);
            return roots;
        }
        catch (SceneDataException)
        {
            // Roots are registered as soon as they exist, so a root that failed halfway goes too.
            foreach (var root in Roots)
                if (context.Objects[root.Index] is { } built) world.DestroyNow(built);
            throw;
        }
    }

    private SceneObject Create(GameWorld world, ObjectPlan node, Transform? parent, BuildContext context, bool top)
    {
        var obj = world.CreateObject(node.Name, parent, active: !top && node.Active);
        obj.Tag = node.Tag;
        obj.Layer = node.Layer;
        var t = obj.Transform;
        t.LocalPosition = node.Position;
        t.LocalRotation = node.Rotation;
        t.LocalScale = node.Scale;
        context.Objects[node.Index] = obj;
        var components = new Component[node.Components.Count];
        for (var i = 0; i < components.Length; i++)
        {
            var type = node.Components[i].Type;
            try
            {
                components[i] = obj.Attach((Component)Activator.CreateInstance(type)!);
            }
            catch (TargetInvocationException e)
            {
                throw DataFault.Throw(_file, 0, node.Path, type.Name, "its constructor threw " + (e.InnerException ?? e).Message);
            }
        }
        context.Components[node.Index] = components;
        foreach (var child in node.Children) Create(world, child, t, context, top: false);
        return obj;
    }

    private void Fill(ObjectPlan node, BuildContext context)
    {
        var components = context.Components[node.Index];
        for (var i = 0; i < components.Length; i++)
        {
            foreach (var (field, file, line) in node.Components[i].Fields)
            {
                try
                {
                    field.Value.Assign(components[i], field.Member, context);
                    if (field.Member.PooledCopies > 0 && field.Member.Get(components[i]) is Template template)
                        context.Objects[node.Index].World.Copies.Reserve(template, field.Member.PooledCopies);
                }
                catch (Exception e) when (e is TargetInvocationException or InvalidOperationException or ArgumentException)
                {
                    var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                    throw DataFault.Throw(file, line, node.Path, components[i].GetType().Name + "." + field.Member.Name,
                        "setting it threw " + cause.GetType().Name + ": " + cause.Message);
                }
            }
        }
    }
}
