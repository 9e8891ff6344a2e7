using System.Diagnostics;
using System.Text.RegularExpressions;
using Velmora.Desktop;
using Velmora.Tests.Helpers;
using Xunit.Abstractions;

namespace Velmora.Tests.Reliability;

/// <summary>
/// Spoilt copies of the shipped data files, each loaded and played for a few frames the way the game would:
/// a file either loads and plays without an exception, or fails with a fault that names it (and, for a value, the object
/// and field), leaving nothing of it in the world. VELMORA_MUTATIONS and VELMORA_MUTATION_SEED run other counts and seeds.
/// </summary>
public sealed partial class SceneMutationTests(ITestOutputHelper output) : IDisposable
{
    private const int Frames = 20;
    private static readonly DataTypes Types = GameData.Types();

    private readonly TempFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void Spoilt_scene_template_and_asset_files_load_cleanly_or_fail_with_a_fault_naming_file_object_and_field()
    {
        var count = Setting("VELMORA_MUTATIONS", 1000);
        var seed = Setting("VELMORA_MUTATION_SEED", 14);
        var assets = _scratch.CopyShippedData();
        var files = DataFiles(assets);
        var players = Players(assets, files);
        var mutator = new DataMutator(seed);
        var problems = new List<string>();
        var outcomes = new Dictionary<string, int>();
        var slowest = (Ms: 0.0, What: "");
        var total = Stopwatch.StartNew();

        var only = Setting("VELMORA_MUTATION_ONLY", -1);
        for (var i = only >= 0 ? only : 0; i < (only >= 0 ? only + 1 : count); i++)
        {
            var mutation = mutator.Make(i, files);
            var full = Path.Combine(assets, mutation.File);
            var shipped = File.ReadAllBytes(full);
            File.WriteAllBytes(full, mutation.Bytes);
            var clock = Stopwatch.StartNew();
            try
            {
                var (outcome, problem) = Guarded(mutation, () => Play(assets, mutation, players[mutation.File]));
                outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
                if (problem != null) problems.Add($"{mutation}\n    {problem}");
            }
            finally
            {
                File.WriteAllBytes(full, shipped);
            }
            if (clock.Elapsed.TotalMilliseconds > slowest.Ms) slowest = (clock.Elapsed.TotalMilliseconds, mutation.ToString());
        }

        output.WriteLine($"{outcomes.Values.Sum()} mutations (seed {seed}) in {total.Elapsed.TotalSeconds:F1} s: " +
                         string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => $"{o.Key} {o.Value}")));
        output.WriteLine($"slowest {slowest.Ms:F0} ms: {slowest.What}");
        Assert.True(problems.Count == 0, $"{problems.Count} problem(s):\n" + string.Join("\n", problems.Take(40)));
    }

    /// <summary>Runs one mutation on a thread of its own; one that never returns fails as a hang (a safety net, not a measurement).</summary>
    private static (string Outcome, string? Problem) Guarded(Mutation mutation, Func<(string, string?)> play)
    {
        (string, string?) result = ("hang", $"did not finish within 20 s");
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = play();
            }
            catch (Exception e)
            {
                thrown = e;
            }
        }, 64 * 1024 * 1024) { IsBackground = true };
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(20))) return result;
        return thrown == null ? result : ("crash", $"{thrown.GetType().Name}: {thrown.Message}\n{thrown.StackTrace}");
    }

    /// <summary>Loads what the file belongs to into a fresh world and plays a few frames; what happened and what was wrong with it.</summary>
    private static (string Outcome, string? Problem) Play(string assets, Mutation mutation, string player)
    {
        var capture = new LogCapture();
        var previous = Log.Sink;
        Log.Sink = capture;
        try
        {
            using var world = new GameWorld(new MemoryStore(), new AnalyticsRecorder(), seed: 3);
            var library = new SceneLibrary(assets, Types);
            library.Attach(world);
            var faults = new List<DataFault>();
            if (player.StartsWith("scene:", StringComparison.Ordinal))
            {
                var scene = player["scene:".Length..];
                try
                {
                    library.Prepare(scene);
                    world.Scenes.Load(scene);
                    world.Step(1f / 60f);
                    // Checked, but a constructor or setter threw while building: the loader logged the fault.
                    if (world.Scene.Roots.Count == 0) faults.AddRange(FaultsIn(capture));
                }
                catch (SceneDataException e)
                {
                    faults.AddRange(e.Faults);
                }
            }
            else
            {
                try
                {
                    if (player.StartsWith("template:", StringComparison.Ordinal)) world.Copy(library.Template(player["template:".Length..]));
                    else library.Asset(player["asset:".Length..]);
                    world.Step(1f / 60f);
                }
                catch (SceneDataException e)
                {
                    faults.AddRange(e.Faults);
                }
            }
            // An asset no scene uses has nothing to play.
            if (faults.Count == 0 && player.StartsWith("asset:", StringComparison.Ordinal)) return ("loaded", null);
            if (faults.Count == 0 && world.Scene.Roots.Count > 0)
            {
                for (var f = 1; f < Frames; f++) world.Step(1f / 60f);
                var thrown = capture.Errors.Where(l => l.Contains("Exception: ", StringComparison.Ordinal)).ToList();
                // A component may refuse data it cannot work with when it is created, naming itself and the field.
                if (world.ExceptionCount > 0 && world.ExceptionCount == thrown.Count && thrown.All(RefusesItsData))
                    return ("refused at creation", null);
                if (world.ExceptionCount > 0)
                    return ("loaded", $"{world.ExceptionCount} exception(s) while playing:\n    " + string.Join("\n    ", capture.Errors.Take(6)));
                return ("loaded", NotFinite(world.Scene.Roots));
            }
            var many = faults.Count switch { 1 => "1 fault", <= 4 => "2-4 faults", _ => "more faults" };
            return ("refused with " + many, Judge(mutation, faults, world));
        }
        finally
        {
            Log.Sink = previous;
        }
    }

    /// <summary>An object whose place has become infinite or not a number: a value that should have been refused or handled.</summary>
    private static string? NotFinite(IReadOnlyList<SceneObject> objects)
    {
        foreach (var obj in objects)
        {
            var t = obj.Transform;
            var p = t.Position;
            var r = t.Rotation;
            if (!Finite(p.X, p.Y, p.Z, 0f) || !Finite(r.X, r.Y, r.Z, r.W)) return $"{obj.Path} is at {p} turned {r}";
            var children = new List<SceneObject>();
            foreach (var child in t.Children) children.Add(child.Object);
            if (NotFinite(children) is { } below) return below;
        }
        return null;
    }

    /// <summary>"Path (Type): System.InvalidOperationException: Path …": an exception the component threw about its own data.</summary>
    private static bool RefusesItsData(string line)
    {
        var cut = line.IndexOf(" (", StringComparison.Ordinal);
        return cut > 0 && line.Contains("System.InvalidOperationException: " + line[..cut], StringComparison.Ordinal);
    }

    private static bool Finite(float a, float b, float c, float d) => float.IsFinite(a) && float.IsFinite(b) && float.IsFinite(c) && float.IsFinite(d);

    /// <summary>A refusal must name the spoilt file (and, for a spoilt value, where in it), and leave the world empty.</summary>
    private static string? Judge(Mutation mutation, List<DataFault> faults, GameWorld world)
    {
        if (world.Scene.Roots.Count > 0) return $"refused, but {world.Scene.Roots.Count} root(s) are left in the world";
        if (faults.Count == 0) return "the load did nothing and said nothing";
        var file = "assets/" + mutation.File;
        // The fault is where the data stops making sense: in the spoilt file, or where another file refers into it.
        if (!faults.Any(f => f.File.StartsWith("assets/", StringComparison.Ordinal) && f.File.EndsWith(".json", StringComparison.Ordinal)))
            return "no fault names a data file; got:\n    " + string.Join("\n    ", faults);
        // A file refused as a whole (grown past the size any data file may have) has no object or field to name.
        var wholeFile = faults.Any(f => f.File == file && f.Line == 0 && f.ObjectPath.Length == 0 && f.Field.Length == 0);
        if (mutation.Depth == MutationDepth.Value && !wholeFile && !faults.Any(f => f.Field.Length > 0 || f.ObjectPath.Length > 0))
            return "no fault names an object or a field:\n    " + string.Join("\n    ", faults);
        if (mutation.Depth == MutationDepth.Text && !faults.Any(f => f.File == file && f.Line > 0))
            return "no fault names the spoilt file and its line:\n    " + string.Join("\n    ", faults);
        return null;
    }

    /// <summary>The faults a failed scene load logged, read back from its error lines ("file:line: object: field: problem").</summary>
    private static IEnumerable<DataFault> FaultsIn(LogCapture capture)
    {
        foreach (var line in capture.Errors)
        {
            var m = FaultLine().Match(line);
            if (m.Success) yield return new DataFault(m.Groups[1].Value, m.Groups[2].Success ? int.Parse(m.Groups[2].Value) : 0, "", m.Groups[3].Value, line);
        }
    }

    [GeneratedRegex(@"^(assets/[^:]+\.json)(?::(\d+))?: (.*)$")]
    private static partial Regex FaultLine();


    private static List<(string Path, byte[] Bytes)> DataFiles(string assets) =>
        Directory.EnumerateFiles(assets, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(assets, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(p => p != SceneCatalog.FileName)
            .Order(StringComparer.Ordinal)
            .Select(p => (p, File.ReadAllBytes(Path.Combine(assets, p))))
            .ToList();

    /// <summary>
    /// What to load to play each file: a scene itself; a template or asset through the smallest scene that uses it,
    /// else on its own.
    /// </summary>
    private static Dictionary<string, string> Players(string assets, List<(string Path, byte[] Bytes)> files)
    {
        var uses = files.ToDictionary(f => f.Path, f => References(System.Text.Encoding.UTF8.GetString(f.Bytes)));
        var catalog = SceneCatalog.Read(assets);
        var players = new Dictionary<string, string>();
        foreach (var (path, _) in files)
        {
            if (path.StartsWith("scenes/", StringComparison.Ordinal))
            {
                var name = path["scenes/".Length..^".json".Length];
                players[path] = "scene:" + name;
                continue;
            }
            var user = files
                .Where(f => f.Path.StartsWith("scenes/", StringComparison.Ordinal) && catalog.Contains(f.Path["scenes/".Length..^".json".Length]))
                .Where(f => Reaches(uses, f.Path, path, new HashSet<string>()))
                .OrderBy(f => f.Bytes.Length)
                .Select(f => "scene:" + f.Path["scenes/".Length..^".json".Length])
                .FirstOrDefault();
            players[path] = user ?? (path.StartsWith("templates/", StringComparison.Ordinal)
                ? "template:" + path["templates/".Length..^".json".Length]
                : "asset:" + path[..^".json".Length]);
        }
        return players;
    }

    private static bool Reaches(Dictionary<string, List<string>> uses, string from, string target, HashSet<string> seen)
    {
        if (from == target) return true;
        if (!seen.Add(from) || !uses.TryGetValue(from, out var next)) return false;
        return next.Any(n => Reaches(uses, n, target, seen));
    }

    private static List<string> References(string text)
    {
        var found = new List<string>();
        foreach (Match m in ReferencePattern().Matches(text))
        {
            if (m.Groups[1].Success) found.Add("templates/" + m.Groups[1].Value + ".json");
            else if (m.Groups[2].Success) found.Add("templates/" + m.Groups[2].Value + ".json");
            else found.Add(m.Groups[3].Value + ".json");
        }
        return found;
    }

    [GeneratedRegex("\"template:([^\"]+)\"|\"template\"\\s*:\\s*\"([^\"]+)\"|\"asset:([^\"]+)\"")]
    private static partial Regex ReferencePattern();

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var value) ? value : fallback;
}
