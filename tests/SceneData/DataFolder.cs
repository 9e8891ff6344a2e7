namespace Velmora.Tests.SceneData;

/// <summary>A throwaway assets folder: a catalog plus the files a test writes, read through a fresh library.</summary>
internal sealed class DataFolder : IDisposable
{
    public static readonly DataTypes Types = new([typeof(BeatCounter).Assembly, typeof(DataFolder).Assembly]);

    public DataFolder(params (string Path, string Text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "velmora-data-" + Guid.NewGuid().ToString("N"));
        Assets = Path.Combine(Root, "assets");
        Directory.CreateDirectory(Path.Combine(Assets, "scenes"));
        Write("build.json", """{ "buildOrder": ["S", "Other"], "byNameOnly": ["Side"] }""");
        foreach (var (path, text) in files) Write(path, text);
    }

    public string Root { get; }
    public string Assets { get; }

    public void Write(string path, string text)
    {
        var full = Path.Combine(Assets, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public SceneLibrary Library() => new(Assets, Types);

    /// <summary>A scene file holding these objects.</summary>
    public static (string, string) Scene(string name, string objects) => ($"scenes/{name}.json", $$"""{ "objects": [ {{objects}} ] }""");

    /// <summary>Builds a catalog scene into the world the way a scene change does, and returns the world's scene.</summary>
    public Velmora.Core.Scene Load(GameWorld world, string scene = "S")
    {
        Library().Attach(world);
        world.Scenes.Load(scene);
        world.Step(1f / 60f);
        return world.Scene;
    }

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
