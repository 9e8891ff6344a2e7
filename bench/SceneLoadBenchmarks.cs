using System.Text;
using BenchmarkDotNet.Attributes;

namespace Velmora.Bench;

/// <summary>Loading scene data: the shipped sample scene from its file, and generated levels of growing size (read, check, build).</summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private static readonly DataTypes Types = new([typeof(BeatCounter).Assembly]);

    private string _sampleAssets = null!;
    private string _generated = null!;
    private IScenePlan _plan = null!;
    private Template _bug = null!;
    private GameWorld _world = null!;

    [Params(100, 1000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _sampleAssets = FindAssets();
        _generated = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        Generate(_generated, Objects);
        var library = new SceneLibrary(_generated, Types);
        _plan = library.Prepare("Level");
        _bug = library.Template("Bug");
        _world = new GameWorld();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_generated, recursive: true);
    }

    /// <summary>The sample scene from a fresh library: catalog, file, checks, objects, activation.</summary>
    [Benchmark]
    public int SampleScene() => Load(_sampleAssets, "Sample");

    /// <summary>A generated level from a fresh library: every object with a mesh, a collider and a data-set component.</summary>
    [Benchmark]
    public int GeneratedLevel() => Load(_generated, "Level");

    /// <summary>The same number of objects as placed copies of the bug template, each with an override and a reference into it.</summary>
    [Benchmark]
    public int PlacedLevel() => Load(_generated, "Placed");

    /// <summary>The generated level again from its checked plan, as a restart does.</summary>
    [Benchmark]
    public int GeneratedLevelAgain()
    {
        _plan.Build(_world);
        return Clear(_world);
    }

    /// <summary>One copy of a data template with a child, a material and a designer event.</summary>
    [Benchmark]
    public SceneObject CopyTemplate()
    {
        var copy = _world.Copy(_bug, Vector3.Zero, Quaternion.Identity);
        _world.DestroyNow(copy);
        return copy;
    }

    private int Load(string assets, string scene)
    {
        new SceneLibrary(assets, Types).Prepare(scene).Build(_world);
        return Clear(_world);
    }

    /// <summary>Destroys what a load built, so every run starts from the same empty world (a world's own setup is not measured).</summary>
    private static int Clear(GameWorld world)
    {
        var count = world.Scene.CountObjects();
        while (world.Scene.Roots.Count > 0) world.DestroyNow(world.Scene.Roots[^1]);
        return count;
    }

    private static void Generate(string root, int objects)
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        Directory.CreateDirectory(Path.Combine(root, "materials"));
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "buildOrder": ["Level", "Placed"] }""");
        File.WriteAllText(Path.Combine(root, "materials", "Bug.json"), """{ "kind": "Rendering/Material", "Color": "#40a040" }""");
        File.WriteAllText(Path.Combine(root, "templates", "Bug.json"), """
            { "name": "Bug", "tag": "Enemy", "layer": 8,
              "components": [
                { "type": "MeshVisual", "Mesh": "Sphere", "Material": "asset:materials/Bug" },
                { "type": "Collider", "Radius": 0.3, "IsTrigger": true },
                { "type": "BeatCounter", "onSaved": [{ "target": "@Wing", "call": "SceneObject.Deactivate" }] }
              ],
              "children": [{ "name": "Wing", "position": [0, 0.2, 0], "components": [{ "type": "MeshVisual", "Mesh": "Quad" }] }] }
            """);
        var scene = new StringBuilder("{ \"objects\": [\n");
        for (var i = 0; i < objects; i++)
        {
            if (i > 0) scene.Append(",\n");
            scene.Append($$"""
                { "name": "Thing{{i}}", "position": [{{i % 40}}, 0, {{i / 40}}], "rotation": [0, {{i % 360}}, 0],
                  "components": [
                    { "type": "MeshVisual", "Mesh": "Cube", "Material": "asset:materials/Bug" },
                    { "type": "Collider", "Shape": "Box", "Size": [1, 2, 1] },
                    { "type": "BeatCounter", "beatInterval": 0.5, "storeKey": "k{{i}}",
                      "onSaved": [{ "target": "@Thing{{i}}", "call": "SceneObject.Deactivate" }] }
                  ] }
                """);
        }
        scene.Append("\n] }");
        File.WriteAllText(Path.Combine(root, "scenes", "Level.json"), scene.ToString());

        var placed = new StringBuilder("{ \"objects\": [\n");
        for (var i = 0; i < objects; i++)
        {
            if (i > 0) placed.Append(",\n");
            placed.Append($$"""
                { "template": "Bug", "name": "Bug{{i}}", "position": [{{i % 40}}, 0, {{i / 40}}],
                  "overrides": { "": { "BeatCounter": { "beatInterval": 0.5, "storeKey": "k{{i}}",
                    "onSaved": [{ "target": "@Bug{{(i + 1) % objects}}/Wing", "call": "SceneObject.Deactivate" }] } } } }
                """);
        }
        placed.Append("\n] }");
        File.WriteAllText(Path.Combine(root, "scenes", "Placed.json"), placed.ToString());
    }

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", SceneCatalog.FileName))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("no assets folder above " + AppContext.BaseDirectory);
    }
}
