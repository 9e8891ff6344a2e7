using System.Reflection;

namespace Velmora.Core;

/// <summary>The component types (by simple class name) and designer asset kinds (by creation menu path) that data files may name.</summary>
public sealed class DataTypes
{
    private readonly Dictionary<string, List<Type>> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _kinds = new(StringComparer.Ordinal);

    /// <summary>Indexes the component and asset types of the assemblies (the runtime's own always included).</summary>
    public DataTypes(IEnumerable<Assembly> assemblies)
    {
        var seen = new HashSet<Assembly>();
        foreach (var assembly in assemblies.Prepend(typeof(Component).Assembly))
        {
            if (!seen.Add(assembly)) continue;
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsGenericTypeDefinition) continue;
                if (type.IsSubclassOf(typeof(Component))) Add(_components, type.Name, type);
                else if (type.IsSubclassOf(typeof(DesignerAsset)) && type.GetCustomAttribute<AssetKindAttribute>() is { } kind)
                    Add(_kinds, kind.MenuPath, type);
            }
        }
    }

    /// <summary>The component type of that simple name, abstract ones included; null with a problem when unknown or ambiguous.</summary>
    internal Type? Component(string name, out string problem) => Find(_components, name, "component type", out problem);

    /// <summary>The asset type declared under that creation menu path.</summary>
    internal Type? Kind(string menuPath, out string problem) => Find(_kinds, menuPath, "asset kind", out problem);

    private static Type? Find(Dictionary<string, List<Type>> index, string key, string what, out string problem)
    {
        problem = "";
        if (!index.TryGetValue(key, out var types))
        {
            problem = $"unknown {what} \"{key}\"";
            var close = DataMembers.Closest(index.Keys, key);
            if (close != null) problem += $" (did you mean \"{close}\"?)";
            return null;
        }
        if (types.Count > 1)
        {
            problem = $"{what} \"{key}\" is ambiguous: " + string.Join(", ", types.Select(t => t.FullName));
            return null;
        }
        return types[0];
    }

    private static void Add(Dictionary<string, List<Type>> index, string key, Type type)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<Type>();
        list.Add(type);
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}
