using System.Collections.Concurrent;
using System.ComponentModel.DataAnnotations;
using System.Reflection;

namespace Velmora.Core;

/// <summary>A field or settable property that data files set by its exact name.</summary>
internal sealed class DataMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public DataMember(FieldInfo field, bool declaredNonNullable)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        CanSet = !field.IsInitOnly;
        IsPublicField = field.IsPublic;
        DeclaredNonNullable = declaredNonNullable;
        Range = field.GetCustomAttribute<RangeAttribute>();
        TemplateNeeds = field.GetCustomAttributes<TemplateNeedsAttribute>().ToArray();
        PooledCopies = field.GetCustomAttribute<PooledCopiesAttribute>()?.Count ?? 0;
    }

    public DataMember(PropertyInfo property, bool declaredNonNullable)
    {
        DeclaredNonNullable = declaredNonNullable;
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        CanSet = property.SetMethod is { IsPublic: true };
        Range = property.GetCustomAttribute<RangeAttribute>();
        TemplateNeeds = property.GetCustomAttributes<TemplateNeedsAttribute>().ToArray();
        PooledCopies = property.GetCustomAttribute<PooledCopiesAttribute>()?.Count ?? 0;
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>What the root of a template this member names must carry.</summary>
    public TemplateNeedsAttribute[] TemplateNeeds { get; }

    /// <summary>Copies of the template this member names to make as it is filled (see <see cref="PooledCopiesAttribute"/>).</summary>
    public int PooledCopies { get; }

    /// <summary>False for read-only fields and getter-only properties, which data may only fill (designer events).</summary>
    public bool CanSet { get; }

    /// <summary>Of a reference type declared without <c>?</c>: data may not set it to null.</summary>
    public bool DeclaredNonNullable { get; }

    /// <summary>A public field: one the designer fills in, so a non-nullable reference must be given.</summary>
    public bool IsPublicField { get; }

    /// <summary>The values a designer may give this number, when the code limits them.</summary>
    public RangeAttribute? Range { get; }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>The data members of each type, found once per type: instance fields of any access and public properties, most derived first.</summary>
internal static class DataMembers
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, Dictionary<string, DataMember>> Cache = new();

    public static Dictionary<string, DataMember> Of(Type type) => Cache.GetOrAdd(type, Scan);

    private static Dictionary<string, DataMember> Scan(Type type)
    {
        var members = new Dictionary<string, DataMember>(StringComparer.Ordinal);
        var nullability = new NullabilityInfoContext();
        // The runtime's own bookkeeping in these bases is not data; their public properties are (Component.Enabled).
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var runtimeBase = t == typeof(Component) || t == typeof(DesignerAsset);
            if (!runtimeBase)
                foreach (var f in t.GetFields(Declared))
                    if (!f.Name.Contains('<') && !members.ContainsKey(f.Name))
                        members[f.Name] = new DataMember(f, !f.FieldType.IsValueType && nullability.Create(f).WriteState == NullabilityState.NotNull);
            foreach (var p in t.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length > 0 || members.ContainsKey(p.Name)) continue;
                var settable = p.SetMethod is { IsPublic: true };
                var fillable = p.GetMethod is { IsPublic: true } && DataEvents.IsEvent(p.PropertyType);
                if (settable || fillable)
                    members[p.Name] = new DataMember(p, !p.PropertyType.IsValueType && settable && nullability.Create(p).WriteState == NullabilityState.NotNull);
            }
        }
        return members;
    }

    /// <summary>The known name nearest to a misspelt one (same letters in another case, or at most two edits away), for hints.</summary>
    public static string? Closest(IEnumerable<string> known, string name)
    {
        string? best = null;
        var bestDistance = 3;
        foreach (var candidate in known)
        {
            var d = string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(candidate, name);
            if (d < bestDistance) (best, bestDistance) = (candidate, d);
        }
        return best;
    }

    private static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 2) return int.MaxValue;
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + (char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
