namespace Velmora.Core;

/// <summary>What checking every shipped data file found.</summary>
public sealed class DataCheckResult
{
    public required IReadOnlyList<DataFault> Faults { get; init; }
    public required int Scenes { get; init; }
    public required int Templates { get; init; }
    public required int Assets { get; init; }

    /// <summary>Files with at least one fault of their own.</summary>
    public int BadFiles => Faults.Select(f => f.File).Distinct().Count();

    public bool Ok => Faults.Count == 0;
}

/// <summary>Loads every scene, template and asset file of an assets folder the way the game would, each in a scratch world.</summary>
public static class DataCheck
{
    public static DataCheckResult Run(string assetsDirectory, DataTypes types)
    {
        var faults = new FaultList();
        SceneLibrary library;
        try
        {
            library = new SceneLibrary(assetsDirectory, types);
        }
        catch (SceneDataException e)
        {
            faults.Add(e.Faults);
            library = new SceneLibrary(assetsDirectory, types, SceneCatalog.Empty);
        }
        foreach (var name in library.Catalog.BuildOrder.Concat(library.Catalog.ByNameOnly))
            if (!File.Exists(Path.Combine(library.Root, "scenes", name + ".json")))
                faults.Add(new DataFault(library.Display(SceneCatalog.FileName), 0, "", "", $"scene \"{name}\" has no file {library.Display("scenes/" + name + ".json")}"));

        var scenes = Files(library, "scenes");
        foreach (var path in scenes)
            Try(faults, () => Built(library.Display(path), world => library.SceneFile(path).Build(world)));
        var templates = Files(library, "templates");
        foreach (var path in templates)
            Try(faults, () => Built(library.Display(path), world => world.Copy(library.Template(path["templates/".Length..^".json".Length]))));
        var assets = SceneLibrary.AssetFolders.SelectMany(folder => Files(library, folder)).ToList();
        foreach (var path in assets)
            Try(faults, () => library.Asset(path[..^".json".Length]));
        Try(faults, () => SoundBank.Load(library, render: false));

        return new DataCheckResult { Faults = faults.Items, Scenes = scenes.Count, Templates = templates.Count, Assets = assets.Count };
    }

    /// <summary>Data files below a folder of the library, as paths inside it ("templates/fx/Spark.json"), in a stable order.</summary>
    internal static List<string> Files(SceneLibrary library, string folder)
    {
        var dir = Path.Combine(library.Root, folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(library.Root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Builds into a fresh world; a callback that throws while the objects come to life counts as a fault of the file.</summary>
    private static void Built(string file, Action<GameWorld> build)
    {
        using var world = new GameWorld();
        build(world);
        if (world.ExceptionCount > 0)
            throw DataFault.Throw(file, 0, "", "", $"{world.ExceptionCount} callback(s) threw while its objects were created (logged above)");
    }

    private static void Try(FaultList faults, Action load)
    {
        try
        {
            load();
        }
        catch (SceneDataException e)
        {
            faults.Add(e.Faults);
        }
    }

    /// <summary>Faults in the order found, each once (a template's faults come up again with every file that uses it).</summary>
    private sealed class FaultList
    {
        private readonly HashSet<DataFault> _seen = new();

        public List<DataFault> Items { get; } = new();

        public void Add(DataFault fault)
        {
            if (_seen.Add(fault)) Items.Add(fault);
        }

        public void Add(IEnumerable<DataFault> found)
        {
            foreach (var f in found) Add(f);
        }
    }
}
