using System.Text.RegularExpressions;

namespace Velmora.Core;

/// <summary>The scenes of <c>assets/build.json</c>: the build order (a scene's build index is its place there) and scenes loadable by name only.</summary>
/// <remarks>Names are checked here once; files are only ever found by a name of the catalog, never by a name from elsewhere.</remarks>
public sealed partial class SceneCatalog
{
    public const string FileName = "build.json";

    private SceneCatalog(IReadOnlyList<string> buildOrder, IReadOnlyList<string> byNameOnly)
    {
        BuildOrder = buildOrder;
        ByNameOnly = byNameOnly;
    }

    public IReadOnlyList<string> BuildOrder { get; }
    public IReadOnlyList<string> ByNameOnly { get; }

    internal static readonly SceneCatalog Empty = new([], []);

    public bool Contains(string name) => BuildOrder.Contains(name) || ByNameOnly.Contains(name);

    /// <summary>Reads the catalog of an assets folder.</summary>
    /// <exception cref="SceneDataException">The file is missing or malformed, or names a scene twice or by an unusable name.</exception>
    public static SceneCatalog Read(string assetsDirectory, string displayRoot = "assets")
    {
        var file = displayRoot + "/" + FileName;
        var path = Path.Combine(assetsDirectory, FileName);
        if (!File.Exists(path)) throw DataFault.Throw(file, 0, "", "", "the scene catalog is missing");
        var data = DataReader.Parse(File.ReadAllBytes(path), file);
        var faults = new List<DataFault>();
        if (data.Kind != DataKind.Object) throw DataFault.Throw(file, data.Line, "", "", "expected an object with \"buildOrder\" and \"byNameOnly\"");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var buildOrder = new List<string>();
        var byNameOnly = new List<string>();
        foreach (var (key, value) in data.Fields)
        {
            var into = key switch
            {
                "buildOrder" => buildOrder,
                "byNameOnly" => byNameOnly,
                _ => null,
            };
            if (into == null) { faults.Add(new DataFault(file, value.Line, "", key, "unknown key; the catalog has buildOrder and byNameOnly")); continue; }
            if (value.Kind != DataKind.Array) { faults.Add(new DataFault(file, value.Line, "", key, "expected a list of scene names, got " + value.Describe())); continue; }
            for (var i = 0; i < value.Items.Count; i++)
            {
                var item = value.Items[i];
                var field = $"{key}[{i}]";
                if (item.Kind != DataKind.String || !IsName(item.Text))
                    faults.Add(new DataFault(file, item.Line, "", field, $"{item.Describe()} is not a scene name (letters, digits, _, - and spaces)"));
                else if (!seen.Add(item.Text))
                    faults.Add(new DataFault(file, item.Line, "", field, $"scene \"{item.Text}\" is listed twice"));
                else into.Add(item.Text);
            }
        }
        if (buildOrder.Count == 0 && faults.Count == 0) faults.Add(new DataFault(file, data.Line, "", "buildOrder", "the build order lists no scene"));
        if (faults.Count > 0) throw new SceneDataException(faults);
        return new SceneCatalog(buildOrder, byNameOnly);
    }

    /// <summary>A plain file name: letters, digits, underscores, dashes and inner spaces, never a path.</summary>
    internal static bool IsName(string text) => NamePattern().IsMatch(text);

    /// <summary>Plain names joined by single slashes ("behaviours/Flock/Cohesion").</summary>
    internal static bool IsRelativeName(string text)
    {
        foreach (var part in text.Split('/'))
            if (!IsName(part)) return false;
        return true;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_](?:[A-Za-z0-9_ \-]*[A-Za-z0-9_\-])?$")]
    private static partial Regex NamePattern();
}
