namespace Velmora.Core;

/// <summary>
/// The data files of one assets folder: catalog scenes, templates and designer assets, each read and checked once and kept.
/// A template file is one <see cref="Template"/>; an asset file is one shared instance, however many objects refer to it.
/// </summary>
public sealed class SceneLibrary : ISceneSource
{
    /// <summary>The largest data file read; anything bigger is refused unread (the shipped files are a few kilobytes).</summary>
    public const int MaxFileBytes = 4 << 20;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _loading = new();
    private readonly Dictionary<string, string> _rootNames = new(StringComparer.Ordinal);
    private readonly string _display;

    /// <exception cref="SceneDataException">The scene catalog cannot be read.</exception>
    public SceneLibrary(string assetsDirectory, DataTypes types) : this(assetsDirectory, types, null) { }

    /// <summary>A library with the given catalog (the checker goes on with an empty one when build.json is faulty).</summary>
    internal SceneLibrary(string assetsDirectory, DataTypes types, SceneCatalog? catalog)
    {
        Root = Path.GetFullPath(assetsDirectory).TrimEnd(Path.DirectorySeparatorChar);
        _display = Path.GetFileName(Root);
        Types = types;
        Catalog = catalog ?? SceneCatalog.Read(Root, _display);
    }

    /// <summary>How files of this library are named in messages ("assets/scenes/Sample.json").</summary>
    internal string Display(string relativePath) => _display + "/" + relativePath;

    /// <summary>The folders designer assets live in.</summary>
    public static readonly string[] AssetFolders = ["behaviours", "materials", "sounds", "prices"];

    public string Root { get; }
    public DataTypes Types { get; }
    public SceneCatalog Catalog { get; }

    /// <summary>Makes this library the world's scene source, with the catalog's build order.</summary>
    public void Attach(GameWorld world) => world.Scenes.Configure(Catalog.BuildOrder, Catalog.ByNameOnly, this);

    /// <summary>The shared assets let go of the scene that was cleared; they outlive it in the library.</summary>
    public void SceneCleared()
    {
        foreach (var entry in _entries.Values)
            if (entry.Value is DesignerAsset asset) asset.SceneCleared();
    }

    /// <summary>Reads and checks a scene of the catalog; any other name is refused, never used as a path.</summary>
    public IScenePlan Prepare(string sceneName)
    {
        if (!Catalog.Contains(sceneName))
            throw DataFault.Throw(_display + "/" + SceneCatalog.FileName, 0, "", "", $"scene \"{sceneName}\" is not in the catalog");
        return SceneFile("scenes/" + sceneName + ".json");
    }

    /// <summary>Reads and checks every scene of the build order now, with the templates and assets they use, so play meets none of them for the first time.</summary>
    public void PrepareBuildOrder()
    {
        foreach (var name in Catalog.BuildOrder)
        {
            try
            {
                Prepare(name);
            }
            catch (SceneDataException)
            {
                // Kept with its faults: loading the scene reports them.
            }
        }
    }

    /// <summary>The template of <c>templates/NAME.json</c>.</summary>
    /// <exception cref="SceneDataException">The file is missing or faulty.</exception>
    public Template Template(string name) => TemplateFor(name, null) ?? throw new InvalidOperationException();

    /// <summary>The shared asset of <c>PATH.json</c> (under <c>behaviours/</c>, <c>materials/</c>, <c>sounds/</c> or <c>prices/</c>).</summary>
    /// <exception cref="SceneDataException">The file is missing or faulty.</exception>
    public DesignerAsset Asset(string path) => AssetFor(path, null) ?? throw new InvalidOperationException();

    /// <summary>A scene file by its path inside the assets folder; the checker uses this for every scene file shipped.</summary>
    internal IScenePlan SceneFile(string relativePath)
    {
        var plan = Load("scene:" + relativePath, relativePath, null, null, (data, file, faults) =>
            DataCompiler.Scene(this, file, data, faults) is { } tree ? new ScenePlan(tree) : null);
        return (IScenePlan)plan!;
    }

    /// <summary>A template for a reference; faults go to the list (or are thrown when there is none).</summary>
    internal Template? TemplateFor(string name, List<DataFault>? faults, DataFault? at = null)
    {
        if (!SceneCatalog.IsRelativeName(name)) return (Template?)Refuse(faults, at, $"\"template:{name}\" does not name a template file");
        var leaf = name[(name.LastIndexOf('/') + 1)..];
        return (Template?)Load("template:" + name, "templates/" + name + ".json", faults, at, (data, file, list) =>
        {
            _rootNames[name] = data["name"] is { Kind: DataKind.String } root ? root.Text : leaf;
            return DataCompiler.Template(this, file, leaf, data, list) is { } tree ? new DataTemplate(name, tree) : null;
        });
    }

    /// <summary>The name a template's root has (also when the template has faults), once the file has been read.</summary>
    internal string? RootNameOf(string template) => _rootNames.GetValueOrDefault(template);

    /// <summary>The checked tree of a template, for placing a copy inside another file's tree.</summary>
    internal TreePlan? TemplatePlan(string name, List<DataFault> faults, DataFault at) =>
        (TemplateFor(name, faults, at) as DataTemplate)?.Plan;

    internal DesignerAsset? AssetFor(string path, List<DataFault>? faults, DataFault? at = null)
    {
        if (!SceneCatalog.IsRelativeName(path) || !Array.Exists(AssetFolders, f => path.StartsWith(f + "/", StringComparison.Ordinal)))
            return (DesignerAsset?)Refuse(faults, at, $"\"asset:{path}\" does not name an asset file under behaviours/, materials/, sounds/ or prices/");
        return (DesignerAsset?)Load("asset:" + path, path + ".json", faults, at, (data, file, list) => ReadAsset(path, data, file, list));
    }

    private DesignerAsset? ReadAsset(string path, DataValue data, string file, List<DataFault> faults)
    {
        if (data.Kind != DataKind.Object || data["kind"] is not { Kind: DataKind.String } kindValue)
        {
            faults.Add(new DataFault(file, data.Line, "", "kind", "an asset file is an object whose \"kind\" names its creation menu path"));
            return null;
        }
        var type = Types.Kind(kindValue.Text, out var problem);
        if (type == null || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
        {
            faults.Add(new DataFault(file, kindValue.Line, "", "kind", type == null ? problem : $"{type.Name} cannot be created"));
            return null;
        }
        var asset = (DesignerAsset)Activator.CreateInstance(type)!;
        asset.name = path[(path.LastIndexOf('/') + 1)..];
        DataCompiler.Asset(this, file, asset, data, faults);
        if (faults.Count > 0) return null;
        var problems = new List<(string Field, string Problem)>();
        asset.Check(problems);
        foreach (var (field, text) in problems) faults.Add(new DataFault(file, data.Line, "", field, text));
        return faults.Count == 0 ? asset : null;
    }

    /// <summary>Reads, checks and keeps one file's result; a file that refers back to itself while loading is a cycle.</summary>
    private object? Load(string key, string relativePath, List<DataFault>? faults, DataFault? at,
        Func<DataValue, string, List<DataFault>, object?> compile)
    {
        if (_entries.TryGetValue(key, out var entry))
        {
            if (entry.Loading)
            {
                var chain = string.Join(" → ", _loading.Skip(_loading.IndexOf(key)).Append(key));
                return Refuse(faults, at, $"{key} refers back to itself: {chain}");
            }
            return entry.Faults == null ? entry.Value : Pass(entry.Faults, faults, at, key);
        }

        var file = Display(relativePath);
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return Refuse(faults, at ?? new DataFault(file, 0, "", "", ""), at == null ? "the file is missing" : $"{key} has no file {file}");

        entry = new Entry { Loading = true };
        _entries[key] = entry;
        _loading.Add(key);
        var own = new List<DataFault>();
        try
        {
            var length = new FileInfo(full).Length;
            if (length > MaxFileBytes) own.Add(new DataFault(file, 0, "", "", $"the file has {length} bytes; a data file has at most {MaxFileBytes}"));
            else entry.Value = compile(DataReader.Parse(File.ReadAllBytes(full), file), file, own);
        }
        catch (SceneDataException e)
        {
            own.AddRange(e.Faults);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            own.Add(new DataFault(file, 0, "", "", "the file cannot be read: " + e.Message));
        }
        finally
        {
            _loading.RemoveAt(_loading.Count - 1);
            entry.Loading = false;
        }
        if (own.Count == 0 && entry.Value != null) return entry.Value;
        entry.Value = null;
        entry.Faults = own;
        return Pass(own, faults, at, key);
    }

    /// <summary>Hands on the faults of a file that failed: to the referring file's list once each, or thrown.</summary>
    private static object? Pass(List<DataFault> own, List<DataFault>? faults, DataFault? at, string key)
    {
        if (faults == null) throw new SceneDataException(at == null ? own : [at with { Problem = $"{key} cannot be loaded" }, .. own]);
        // The first place of a file that refers to a broken one is enough to find it.
        var referring = at == null ? null : at with { Problem = $"{key} cannot be loaded" };
        if (referring != null && !faults.Exists(f => f.File == referring.File && f.Problem == referring.Problem)) faults.Add(referring);
        foreach (var fault in own)
            if (!faults.Contains(fault)) faults.Add(fault);
        return null;
    }

    /// <summary>Records a fault at the referring place (or at the library's folder when code asked); throws when there is no list.</summary>
    private object? Refuse(List<DataFault>? faults, DataFault? at, string problem)
    {
        var fault = (at ?? new DataFault(_display, 0, "", "", "")) with { Problem = problem };
        if (faults == null) throw new SceneDataException([fault]);
        faults.Add(fault);
        return null;
    }

    private sealed class Entry
    {
        public object? Value;
        public List<DataFault>? Faults;
        public bool Loading;
    }

    /// <summary>A checked scene: builds every root switched off, fills every field, then switches on the active roots in order.</summary>
    private sealed class ScenePlan(TreePlan tree) : IScenePlan
    {
        public void Build(GameWorld world)
        {
            var roots = tree.Build(world, null);
            for (var i = 0; i < roots.Length; i++)
                if (tree.Roots[i].Active) roots[i].Activate();
        }
    }
}

/// <summary>A template read from <c>templates/NAME.json</c>.</summary>
internal sealed class DataTemplate(string name, TreePlan plan) : Template(name)
{
    public TreePlan Plan => plan;

    public override bool RootActive => plan.Roots[0].Active;

    protected internal override SceneObject BuildInactive(GameWorld world, Transform? parent) => plan.Build(world, parent)[0];
}
