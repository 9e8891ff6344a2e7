namespace Velmora.Core;

/// <summary>The objects and components of one tree being built, by the node indices that references carry.</summary>
internal sealed class BuildContext
{
    public static readonly BuildContext None = new(0);

    public BuildContext(int nodes)
    {
        Objects = new SceneObject[nodes];
        Components = new Component[nodes][];
    }

    public SceneObject[] Objects { get; }
    public Component[][] Components { get; }
}

/// <summary>A checked value from a data file, ready to be produced for each build (fresh lists and records every time).</summary>
internal abstract class ValuePlan
{
    public abstract object? Make(BuildContext context);

    public virtual void Assign(object target, DataMember member, BuildContext context) => member.Set(target, Make(context));

    /// <summary>The same value for a copy of its tree placed at node indices moved by the offset.</summary>
    public virtual ValuePlan Shift(int offset) => this;
}

/// <summary>A value that is shared as is: numbers, strings, vectors, colours, enums, assets, templates.</summary>
internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public object? Value => value;

    public override object? Make(BuildContext context) => value;
}

internal sealed class ListPlan(Type listType, Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Make(BuildContext context)
    {
        if (listType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i].Make(context), i);
            return array;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item.Make(context));
        return list;
    }

    public override ValuePlan Shift(int offset) => new ListPlan(listType, elementType, Array.ConvertAll(items, i => i.Shift(offset)));
}

internal readonly record struct FieldPlan(DataMember Member, ValuePlan Value)
{
    public FieldPlan Shift(int offset) => new(Member, Value.Shift(offset));
}

/// <summary>A nested plain class or struct (a health record, a price-table row), built fresh for each use.</summary>
internal sealed class RecordPlan(Type type, FieldPlan[] fields) : ValuePlan
{
    private readonly FieldPlan[] _fields = fields;

    public override object? Make(BuildContext context)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var f in _fields) f.Value.Assign(record, f.Member, context);
        return record;
    }

    public override ValuePlan Shift(int offset) => new RecordPlan(type, Array.ConvertAll(_fields, f => f.Shift(offset)));

    /// <summary>This record with the other's fields set in place of its own; records inside are merged the same way.</summary>
    public RecordPlan With(RecordPlan other)
    {
        var merged = new List<FieldPlan>(_fields);
        foreach (var f in other._fields)
        {
            var i = merged.FindIndex(m => m.Member == f.Member);
            if (i < 0) merged.Add(f);
            else merged[i] = merged[i].Value is RecordPlan inner && f.Value is RecordPlan patch ? f with { Value = inner.With(patch) } : f;
        }
        return new RecordPlan(type, merged.ToArray());
    }
}

internal enum ReferenceKind
{
    Object,
    Transform,
    Component,
}

/// <summary>"@Path": an object of the tree, its transform, or one of its components.</summary>
internal sealed class ReferencePlan(int node, ReferenceKind kind, int component) : ValuePlan
{
    public override object? Make(BuildContext context) => kind switch
    {
        ReferenceKind.Object => context.Objects[node],
        ReferenceKind.Transform => context.Objects[node].Transform,
        _ => context.Components[node][component],
    };

    public override ValuePlan Shift(int offset) => new ReferencePlan(node + offset, kind, component);
}
