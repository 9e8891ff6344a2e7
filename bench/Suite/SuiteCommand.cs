/*
 * Measures the game's speed section by section and prints the figures as Markdown. Run picks a
 * section from the first argument; the table methods behind the sections measure, print and, for
 * many figures, add a row to the static Summary list, which the full run prints last. Sections
 * that need a fresh process start this program again and read its output: flock, pile and physics
 * send back finished tables plus tab-separated summary rows, while window and soak send marked
 * JSON lines that the parent turns into tables. In the full run the load table has to come first,
 * because it finds the heaviest scene that later sections use, and the summary table last.
 */
using System.Globalization;
using System.Text.Json;

namespace Velmora.Bench.Suite;

/// <summary>
/// <c>suite</c>: every measure of the game's speed, printed as Markdown tables, a summary against the goals last.
/// <c>suite SECTION [ARGS]</c> runs one section: <c>loads</c>, <c>level [SCENE]</c>, <c>flock [N…]</c>, <c>pile [N…]</c>, <c>physics [N…]</c>,
/// <c>sound [SCENE]</c>, <c>window [N…]</c>, <c>startup</c>, <c>soak [SECONDS]</c>, <c>release</c> (not in the full run: it builds every archive); <c>window-shot SCENE N FILE</c> saves the last frame of a window run with N bugs added.
/// </summary>
/// <remarks>The window and start-up measures need a display; without one they run under <c>xvfb-run</c>.</remarks>
internal static class SuiteCommand
{
    /// <summary>
    /// Used for the physics section too. Ascending order matters, since the flock table compares
    /// each size with the one before, and 1000, 5000 and 10000 are the sizes that have summary rows
    /// there.
    /// </summary>
    private static readonly int[] FlockSizes = [250, 1000, 4000, 5000, 10000];
    /// <summary>
    /// The first size doubles as the unrecorded warm-up run, and 1000 is the size that gives a
    /// summary row.
    /// </summary>
    private static readonly int[] PileSizes = [250, 1000, 4000];
    /// <summary>
    /// The numbers of bugs added to the swarm scene; 1000 and 5000 give summary rows, so dropping
    /// either loses its goal from the summary.
    /// </summary>
    private static readonly int[] WindowSizes = [250, 1000, 4000, 5000];

    /// <summary>The level of thousands of bugs, measured headless and in the window beside the heaviest level of the build.</summary>
    private const string HordeScene = "Horde";
    /// <summary>
    /// Game time, not wall time: 600 s is the 10 minutes named in the table's heading.
    /// </summary>
    private const float SoakSeconds = 600f;
    /// <summary>
    /// Starts each JSON line a child prints, so that the parent can pick results out of whatever
    /// else the child writes. Writer and reader share this constant and must keep doing so.
    /// </summary>
    private const string ResultMark = "@result ";

    /// <summary>
    /// Belongs to one process: rows added in a child reach the full run through the child's output.
    /// They are printed in the order added, so the order of the sections is the order of the
    /// summary.
    /// </summary>
    private static readonly List<(string Measure, string Figure, string Goal)> Summary = new();

    /// <summary>
    /// Returns the process's exit code: 2 for an unknown section, the measured run's own code for
    /// window-run, window-shot and soak-run, and 0 for the others, even where a child failed and
    /// the failure was just printed. A window-shot without exactly three arguments falls through to
    /// the unknown case.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        // The tables format numbers by the current culture; fixing it makes 1234.5 print with the
        // same separators on every machine, so runs can be compared.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Log.Sink = new LogCapture { KeepLines = false };
        var section = args.Count > 0 ? args[0] : "all";
        var rest = args.Skip(1).ToList();
        // Sizes given on the command line replace the standard ones altogether. Filtering lets the
        // summary flag share the argument list: "500 2000 --summary-lines" gives 500 and 2000, and
        // the flag alone gives the standard sizes.
        int[] Sizes(int[] standard) => rest.Any(IsSize) ? rest.Where(IsSize).Select(int.Parse).ToArray() : standard;
        switch (section)
        {
            case "all":
                Console.WriteLine($"Velmora benchmark suite, .NET {Environment.Version}, {Environment.ProcessorCount} cores, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
                Console.WriteLine();
                // The scene found here serves the level, window and start-up tables, which saves
                // measuring the loads again for each.
                var heaviest = LoadsTable();
                LevelTable(heaviest);
                LevelTable(HordeScene);
                // In fresh processes: code compiled while the levels ran would be tuned to their mix of types, not the swarm's.
                InChild("flock");
                InChild("pile");
                InChild("physics");
                SoundTable("Level 5");
                WindowTable(heaviest, WindowSizes);
                StartupTable(heaviest);
                SoakTable(SoakSeconds);
                // Has to follow every section above, as it prints just what they have added so
                // far.
                SummaryTable();
                return 0;
            case "loads": LoadsTable(); return 0;
            case "level": LevelTable(rest.Count > 0 ? rest[0] : HeaviestScene()); return 0;
            // This section and the next two also run as children of the full suite, so they end by
            // handing over their summary rows when the flag asks for them.
            case "flock": FlockTable(Sizes(FlockSizes)); return SummaryLines(rest);
            case "pile": PileTable(Sizes(PileSizes)); return SummaryLines(rest);
            case "physics": PhysicsTable(Sizes(FlockSizes)); return SummaryLines(rest);
            case "window": WindowTable(HeaviestScene(), Sizes(WindowSizes)); return 0;
            case "startup": StartupTable(HeaviestScene()); return 0;
            case "release": ReleaseTable(); return 0;
            case "sound": SoundTable(rest.Count > 0 ? rest[0] : "Level 5"); return 0;
            case "soak": SoakTable(rest.Count > 0 ? float.Parse(rest[0], CultureInfo.InvariantCulture) : SoakSeconds); return 0;
            // The child's half of the window section, started by WindowTable with a scene and a
            // number of bugs; it prints JSON for the parent, not a table.
            case "window-run": return WindowRun(rest);
            case "window-shot" when rest.Count == 3: return WindowBugs.Measure(rest[0], int.Parse(rest[1]), rest[2]).ExitCode;
            // The child's half of the soak section, started by SoakTable, which passes the seconds
            // in the invariant format parsed here.
            case "soak-run": return SoakRun(float.Parse(rest[0], CultureInfo.InvariantCulture));
            default:
                Console.Error.WriteLine($"unknown suite section {section}; sections: loads, level, flock, pile, physics, sound, window, startup, soak, release");
                return 2;
        }
    }

    /// <summary>
    /// Runs the whole load measurement to compare the scenes' bug counts, so a single section that
    /// needs the heaviest scene starts with that delay.
    /// </summary>
    private static string HeaviestScene() => LevelScenes.Heaviest(LevelScenes.MeasureAll());

    /// <summary>
    /// Begins with a dash so that IsSize passes over it when sizes are read from the same
    /// arguments.
    /// </summary>
    private const string SummaryFlag = "--summary-lines";
    /// <summary>
    /// The tab is part of the prefix, so what follows it splits straight into measure, figure and
    /// goal.
    /// </summary>
    private const string SummaryPrefix = "summary\t";

    /// <summary>
    /// Looks at the first character alone, to tell sizes from flags; int.Parse then decides whether
    /// the rest is a number.
    /// </summary>
    private static bool IsSize(string arg) => arg.Length > 0 && char.IsAsciiDigit(arg[0]);

    /// <summary>Runs a section in a fresh process of this program, passing its tables on and taking its summary rows.</summary>
    private static void InChild(string section)
    {
        // The output is handled once the child has ended, so its tables appear all at once and not
        // row by row.
        var (code, output) = ChildProcess.Bench(["suite", section, SummaryFlag]);
        foreach (var line in output.Split('\n'))
        {
            // Lines without the prefix are the child's tables and go on unchanged, apart from a
            // carriage return at the end, which the split on line feeds leaves behind on Windows.
            if (!line.StartsWith(SummaryPrefix, StringComparison.Ordinal))
            {
                Console.WriteLine(line.TrimEnd('\r'));
                continue;
            }
            // For example, a line with "summary", "X", "1.20" and "< 2 ms" between tabs gives the
            // cells X, 1.20 and < 2 ms. A measure, figure or goal must therefore hold no tab or
            // line break, or its row is dropped or cut.
            var cells = line[SummaryPrefix.Length..].TrimEnd('\r').Split('\t');
            if (cells.Length == 3) Summary.Add((cells[0], cells[1], cells[2]));
        }
        // A failed section doesn't stop the suite: the rows it managed to send stay in the
        // summary, and the note goes to the error stream, outside the Markdown.
        if (code != 0) Console.Error.WriteLine($"suite {section} failed with exit code {code}");
    }

    /// <summary>After a section run for another suite process, prints its summary rows for that process to take.</summary>
    private static int SummaryLines(List<string> args)
    {
        // Without the flag the section was asked for directly, and its tables are the whole
        // output.
        if (!args.Contains(SummaryFlag)) return 0;
        foreach (var (measure, figure, goal) in Summary) Console.WriteLine($"{SummaryPrefix}{measure}\t{figure}\t{goal}");
        return 0;
    }

    /// <summary>
    /// Returns the heaviest scene along with printing the table, so that the full run needs one
    /// load measurement for both.
    /// </summary>
    private static string LoadsTable()
    {
        var loads = LevelScenes.MeasureAll();
        var heaviest = LevelScenes.Heaviest(loads);
        Heading("Scene loads", "the frame that builds the scene and starts its components, in a warm process; reload keeps the checked scene");
        Row("scene", "in build order", "load ms", "reload ms", "flock bugs");
        Rule(5);
        foreach (var l in loads) Row(l.Scene, l.InBuild ? "yes" : "by name", Ms(l.FirstMs), Ms(l.AgainMs), l.Agents.ToString("N0"));
        Console.WriteLine();
        // Scenes outside the build order count here as well, unlike in the choice of the heaviest,
        // which puts build scenes first. MaxBy can't give null at this point, as an empty list
        // would already have thrown in Heaviest.
        var slowest = loads.MaxBy(l => l.FirstMs)!;
        Summary.Add(($"level load, slowest scene ({slowest.Scene})", $"{Ms(slowest.FirstMs)} ms", "< 100 ms"));
        return heaviest;
    }

    private static void LevelTable(string scene)
    {
        var r = LevelChase.Measure(scene);
        Heading($"Headless frames: {scene}, every swarm chasing the player",
            $"{LevelChase.MeasuredFrames:N0} frames of 1/60 s after {LevelChase.WarmUpFrames}");
        Row("scene", "chasing bugs", "median ms", "p99 ms", "bytes per frame", $"bytes per frame after {LevelChase.SettledFrom:N0}", "frames that allocated", "gen 0 / 1 / 2 collections", "scene loads", "exceptions");
        Rule(10);
        Row(scene, r.Agents.ToString("N0"), Ms(r.Frames.Median), Ms(r.Frames.P99), r.Frames.BytesPerFrame.ToString("N0"),
            r.Frames.BytesPerFrameSinceMark.ToString("N0"), r.Frames.AllocatingFrames.ToString("N0"),
            string.Join(" / ", r.Collections), r.SceneLoads.ToString(), r.Exceptions.ToString());
        Console.WriteLine();
        Summary.Add(($"headless frame, {scene} ({r.Agents:N0} bugs chasing)", $"median {Ms(r.Frames.Median)} ms, p99 {Ms(r.Frames.P99)} ms", "–"));
        // "That level" points to the row added just before, so the two must stay together. The
        // full run calls this method twice and gets two such pairs.
        Summary.Add(("bytes allocated per frame, that level", r.Frames.BytesPerFrame.ToString("N0"), "0"));
    }

    /// <summary>
    /// The mixer loads are fractions of real time, printed as percentages: 3,000 frames carry about
    /// 50 s of sound, so 0.5 s of mixing is a load of about 1 %. The 32 in the headings is plain
    /// text, while the full-load measure takes SoundMixer.VoiceCount voices, so a change of that
    /// count has to be carried over here.
    /// </summary>
    private static void SoundTable(string scene)
    {
        var r = SoundWork.Measure(scene);
        Heading($"Sound: {scene}, every swarm chasing the player, the shipped sounds and music",
            $"{SoundWork.MeasuredFrames:N0} frames of 1/60 s after {SoundWork.WarmUpFrames}; the mixer renders each frame's 1/60 s of sound after it, on this thread");
        Row("scene", "chasing bugs", "frame median ms", "sound decisions median / p99 ms", "mixing 1/60 s median / p99 ms",
            $"bytes per frame after {SoundWork.SettledFrom:N0}", "bytes per mix", "starts", "most voices", "mixer load", "mixer load, all 32 voices", "rendered buffers", "rendering at load");
        Rule(13);
        Row(scene, r.Agents.ToString("N0"), Ms(r.Frames.Median), $"{r.Decide.Median:0.0000} / {r.Decide.P99:0.0000}",
            $"{r.Mix.Median:0.000} / {r.Mix.P99:0.000}", r.Frames.BytesPerFrameSinceMark.ToString("N0"), r.Mix.BytesPerFrame.ToString("N0"),
            r.Starts.ToString("N0"), r.MostVoices.ToString(), $"{r.MixerLoad * 100:0.00} %", $"{r.FullLoad * 100:0.00} %", $"{r.SampleBytes / 1048576.0:0.0} MB", $"{r.BankMs:N0} ms");
        Console.WriteLine();
        Summary.Add(($"sound decisions per frame, {scene} (median)", $"{r.Decide.Median:0.0000} ms", "< 0.1 ms"));
        Summary.Add(("mixer thread load, that level / all 32 voices (share of real time)", $"{r.MixerLoad * 100:0.00} % / {r.FullLoad * 100:0.00} %", "< 5 %"));
        Summary.Add(("rendered sound buffers", $"{r.SampleBytes / 1048576.0:0.0} MB", "–"));
    }

    private static void FlockTable(int[] sizes)
    {
        Heading($"Flock scaling: one flock of {BugSwarm.BugTemplate} copies chasing, composite behaviour, physics and contacts",
            $"{FlockScaling.MeasuredFrames} frames after {FlockScaling.WarmUpFrames}; per bug vs previous: µs per bug over that of the size before; " +
            "bare boids: a plain uniform-grid separation, alignment and cohesion step of the same swarm (same layout, radius and goal), one thread, measured in this run");
        // Compiles the frame's code at full optimisation before anything is timed; a small swarm's run is over before the runtime gets to it.
        FlockScaling.Measure(sizes.Max());
        // The bare step gets the same unrecorded run as the real flock, because the ratio between
        // them would mean little if one side were still running unoptimised code.
        BareBoids.Measure(sizes.Max());
        Row("bugs", "median ms", "p99 ms", "max ms", "µs per bug", "per bug vs previous", "updates ms", "physics ms", "bytes per frame", "neighbours per bug",
            "bare boids ms", "bare boids neighbours", "whole frame / bare boids", "gate entries");
        Rule(14);
        // NaN stands for "no size before this one": the first row then shows a dash and adds no
        // ratio.
        var previous = double.NaN;
        var ratios = new List<string>();
        // Kept aside because a second table can't start until the rows of the first are finished.
        var steps = new List<(int Bugs, StepTimes Step)>();
        foreach (var n in sizes)
        {
            var r = FlockScaling.Measure(n);
            var bare = BareBoids.Measure(n);
            steps.Add((n, r.Step));
            // Milliseconds to microseconds, shared among the bugs: 2 ms for 1,000 bugs is 2.00 µs
            // each. If 4,000 bugs then take 10 ms, that is 2.50 µs and a ratio of 1.25×; a ratio
            // near 1 means the cost grows in step with the number of bugs.
            var perBug = r.Frames.Median * 1000 / n;
            var ratio = double.IsNaN(previous) ? "–" : $"{perBug / previous:0.00}×";
            if (!double.IsNaN(previous)) ratios.Add(ratio);
            previous = perBug;
            // Both medians are for the same number of bugs in this process, so the ratio depends
            // less on the machine than the milliseconds do.
            var overBare = r.Frames.Median / bare.Steps.Median;
            Row(n.ToString("N0"), Ms(r.Frames.Median), Ms(r.Frames.P99), Ms(r.Frames.Max), perBug.ToString("0.00"), ratio, Ms(r.UpdatesMs), Ms(r.PhysicsMs),
                r.Frames.BytesPerFrame.ToString("N0"), r.NeighboursPerAgent.ToString("0.0"), Ms(bare.Steps.Median), bare.NeighboursPerAgent.ToString("0.0"),
                $"{overBare:0.0}×", r.TriggerContacts.ToString("N0"));
            // Goals are tied to exact sizes, so a run with other sizes prints its table but leaves
            // these rows out.
            if (n == 1000) Summary.Add(("1,000 chasing bugs, ms per frame (median)", Ms(r.Frames.Median), "< 2 ms"));
            if (n == 5000)
            {
                Summary.Add(("5,000 chasing bugs, ms per frame (median, p99)", $"{Ms(r.Frames.Median)}, {Ms(r.Frames.P99)} ({r.Frames.P99 / r.Frames.Median:0.00}×)", "< 8 ms, p99 ≤ 1.5× median"));
                Summary.Add(("5,000 chasing bugs, whole frame over a bare boids step", $"{overBare:0.0}×", "≤ 3×"));
            }
            if (n == 10000) Summary.Add(("10,000 chasing bugs, ms per frame (median)", Ms(r.Frames.Median), "< 12 ms"));
        }
        Console.WriteLine();
        StepTable(steps);
        // Five sizes give four ratios, in the order the sizes were given; a single size gives
        // none, and so no row.
        if (ratios.Count > 0) Summary.Add(($"cost per bug, each size over the one before ({string.Join(" → ", sizes.Select(s => s.ToString("N0")))})", string.Join(", ", ratios), "≈ 1×"));
    }

    /// <summary>
    /// Shared by the flock and pile tables, each of which passes one entry per size.
    /// </summary>
    private static void StepTable(List<(int Bugs, StepTimes Step)> steps)
    {
        // With 60 frames and 50 steps a second, 50/60 or five frames in six hold a step. These
        // figures are per step, so they have another base than the per-frame columns above; the
        // numbers in the sentence are fixed text and must follow any change of either rate.
        Console.WriteLine("The physics step by part, ms a step (50 steps a second, so five frames in six have one): bodies readied, crowd kept apart, colliders followed, the simulation's own step, poses written back, the query index rebuilt, contacts found.");
        Console.WriteLine();
        Row("bugs", "bodies", "crowd", "colliders", "simulation", "write-back", "index", "contacts");
        Rule(8);
        foreach (var (n, t) in steps)
            Row(n.ToString("N0"), Ms(t.Bodies), Ms(t.Crowd), Ms(t.Colliders), Ms(t.Simulation), Ms(t.WriteBack), Ms(t.Index), Ms(t.Contacts));
        Console.WriteLine();
    }

    private static void PileTable(int[] sizes)
    {
        Heading($"Piled: the same flock once it has reached a player in its middle and masses round it",
            $"{FlockScaling.MeasuredFrames} frames, after the flight in from the edge and {FlockScaling.PileSettleSeconds:0} s more; the player is not tagged as the player, so the bugs that ram it stay in the pile");
        // An unrecorded run, so that the first row isn't the one to pay for compiling the code.
        FlockScaling.Measure(sizes[0], piled: true);
        Row("bugs", "median ms", "p99 ms", "µs per bug", "updates ms", "physics ms", "bytes per frame", "neighbours per bug", "mean distance to the player");
        Rule(9);
        var steps = new List<(int Bugs, StepTimes Step)>();
        foreach (var n in sizes)
        {
            var r = FlockScaling.Measure(n, piled: true);
            Row(n.ToString("N0"), Ms(r.Frames.Median), Ms(r.Frames.P99), (r.Frames.Median * 1000 / n).ToString("0.00"), Ms(r.UpdatesMs), Ms(r.PhysicsMs),
                r.Frames.BytesPerFrame.ToString("N0"), r.NeighboursPerAgent.ToString("0.0"), r.MeanDistanceToPlayer.ToString("0.0"));
            // The dash says that this figure has no goal; it is in the summary for comparison with
            // the chasing flock of the same size.
            if (n == 1000) Summary.Add(("1,000 bugs piled round the player, ms per frame (median)", Ms(r.Frames.Median), "–"));
            steps.Add((n, r.Step));
        }
        Console.WriteLine();
        StepTable(steps);
    }

    /// <summary>
    /// Adds nothing to the summary, so as a child of the full run it passes back its table alone.
    /// </summary>
    private static void PhysicsTable(int[] sizes)
    {
        Heading("Physics alone: dynamic spheres moved to position and turned every frame, one step each",
            $"{PhysicsScaling.MeasuredFrames} steps; queries: two per body (3 units on its layer, 12 on the player's)");
        // The result is dropped: this run has the step and query code compiled before the first
        // row is timed.
        PhysicsScaling.Measure(sizes[0]);
        Row("bodies", "step median ms", "step p99 ms", "µs per body", "bytes per step", "µs per query", "found per query");
        Rule(7);
        foreach (var n in sizes)
        {
            var r = PhysicsScaling.Measure(n);
            // Divides by the number of bodies the field reports, not by the size asked for, so the
            // cost per body fits the field that was measured.
            Row(r.Bodies.ToString("N0"), Ms(r.Steps.Median), Ms(r.Steps.P99), (r.Steps.Median * 1000 / r.Bodies).ToString("0.00"),
                r.Steps.BytesPerFrame.ToString("N0"), r.QueryMicroseconds.ToString("0.00"), r.FoundPerQuery.ToString("0.0"));
        }
        Console.WriteLine();
    }

    private static void WindowTable(string heaviest, int[] sizes)
    {
        Heading("Window: the heaviest level and the Horde as they play, and the swarm scene with a block of more level bugs on screen, 1280×720" +
            (ChildProcess.HasDisplay ? "" : ", under xvfb-run (software GL)"),
            $"{WindowBugs.MeasuredFrames} frames after {WindowBugs.WarmUpFrames}, uncapped; input, tick, drawing and buffer swap");
        // One process per window, as the game has: a window opened after another in the same process draws markedly slower
        // under software GL.
        var results = new List<JsonElement>();
        // Keeps the last non-zero exit code, since one failed window shouldn't cost the results of
        // the others.
        var code = 0;
        // The later Prepend ends up in front, so the order is the heaviest level, the Horde, then
        // the swarm scene at each size. The 0 means that no bugs are added and the level runs as
        // it is.
        foreach (var (scene, n) in sizes.Select(n => (WindowBugs.Stage, n)).Prepend((HordeScene, 0)).Prepend((heaviest, 0)))
        {
            var (exit, output) = ChildProcess.Bench(["suite", "window-run", scene, n.ToString()], display: true);
            // A child that ends before printing its result adds nothing here, and its row is
            // missing from both tables.
            results.AddRange(Results(output));
            if (exit != 0) code = exit;
        }
        Row("scene", "bugs added", "median ms", "p99 ms", "bytes per frame");
        Rule(5);
        foreach (var r in results)
        {
            // The property names read here and in the phase table are those of the anonymous
            // objects in WindowRun; a rename has to be made on both sides, or GetProperty throws.
            var bugs = r.GetProperty("bugs").GetInt32();
            var median = r.GetProperty("median").GetDouble();
            Row(r.GetProperty("scene").GetString()!, bugs.ToString("N0"), Ms(median), Ms(r.GetProperty("p99").GetDouble()), r.GetProperty("bytes").GetDouble().ToString("N0"));
            // Matches on the bugs added, so the two levels run with 0 can't be taken for this row
            // however many bugs they hold themselves.
            if (bugs == 1000) Summary.Add(("1,000 bugs in the window, ms per frame (median)", Ms(median), "< 33 ms"));
            if (bugs == 5000) Summary.Add(("5,000 bugs in the window, ms per frame (median)", Ms(median), "< 33 ms"));
            if (r.GetProperty("scene").GetString() == HordeScene) Summary.Add(("the Horde in the window, ms per frame (median)", Ms(median), "< 33 ms"));
        }
        // Printed after the last row, because a line of text in between would break up the
        // Markdown table.
        if (code != 0) Console.WriteLine($"(the window run exited with {code})");
        Console.WriteLine();
        Console.WriteLine("Mean ms per frame by phase: tick (input and the world), gather (scene walk, culling, instance lists), meshes (instanced draws), " +
            "overlays (shadows, particles, sprites, world canvases), screen UI, swap (the rasteriser finishing the frame).");
        Console.WriteLine();
        Row("scene", "bugs added", "tick", "gather", "meshes", "overlays", "UI", "swap");
        Rule(8);
        // Goes through the same results a second time, which is why they were gathered into a
        // list.
        foreach (var r in results)
        {
            var p = r.GetProperty("phases");
            Row(r.GetProperty("scene").GetString()!, r.GetProperty("bugs").GetInt32().ToString("N0"), Ms(p.GetProperty("tick").GetDouble()),
                Ms(p.GetProperty("gather").GetDouble()), Ms(p.GetProperty("meshes").GetDouble()), Ms(p.GetProperty("overlays").GetDouble()),
                Ms(p.GetProperty("ui").GetDouble()), Ms(p.GetProperty("swap").GetDouble()));
        }
        Console.WriteLine();
    }

    /// <summary>Window runs in this process, one per pair of scene and number of bugs to add.</summary>
    private static int WindowRun(IReadOnlyList<string> pairs)
    {
        // Takes the arguments two at a time; a last one without a partner is ignored.
        for (var i = 0; i + 1 < pairs.Count; i += 2)
        {
            var scene = pairs[i];
            var n = int.Parse(pairs[i + 1]);
            var r = WindowBugs.Measure(scene, n);
            // Ends at the first failure and passes its code on; results of earlier pairs are
            // already printed and still reach the parent.
            if (r.ExitCode != 0) return r.ExitCode;
            var p = r.Phases;
            var phases = new { tick = p.Tick, gather = p.Gather, meshes = p.Meshes, overlays = p.Overlays, ui = p.Ui, swap = p.Swap };
            // The serializer's default puts the whole object on one line, which the parent relies
            // on, as it reads results line by line.
            Console.WriteLine(ResultMark + JsonSerializer.Serialize(new { scene, bugs = n, median = r.Frames.Median, p99 = r.Frames.P99, bytes = r.Frames.BytesPerFrame, phases }));
        }
        return 0;
    }

    private static void StartupTable(string heaviest)
    {
        Heading("Start-up: the game program from process start to the end of its first drawn frame",
            $"{Startup.Runs} fresh processes each, empty data folder" + (ChildProcess.HasDisplay ? "" : ", under xvfb-run") +
            "; built: the program as `dotnet build -c Release` leaves it, compiled as it starts; published: `dotnet publish -c Release -r RID` (code precompiled)");
        Row("program", "scene", "median s", "slowest s");
        Rule(4);
        // Covers both programs and both scenes, so the goal is held against the worst single run,
        // not a median.
        var slowest = 0.0;
        var published = Startup.PublishReadyToRun();
        foreach (var (name, program) in new[] { ("built", ChildProcess.Game), ("published", published) })
        {
            // Publishing can fail without ending the section: the row says so, and the slowest run
            // then comes from the built program alone.
            if (program == null)
            {
                Row(name, "(publishing failed)", "–", "–");
                continue;
            }
            // Null lets the program open its own first scene, for which no scene argument is
            // passed.
            foreach (var scene in new[] { null, heaviest })
            {
                var runs = Startup.Measure(program, scene);
                // After sorting, the middle and last entries are the median and the slowest: with
                // five runs, the third and the fifth.
                runs.Sort();
                slowest = Math.Max(slowest, runs[^1]);
                Row(name, scene ?? "first of the build order", runs[runs.Count / 2].ToString("0.000"), runs[^1].ToString("0.000"));
            }
        }
        Console.WriteLine();
        Summary.Add(("first frame drawn after process start, slowest run", $"{slowest:0.000} s", "< 1.5 s"));
    }

    private static void ReleaseTable()
    {
        Heading("Release archives: size per platform, and start-up of the unpacked Linux build against `dotnet run`",
            $"`./release` for every platform; {ReleaseBuilds.Runs} fresh processes each from an unrelated working folder with an empty data folder, " +
            "the first of the build order, one frame" + (ChildProcess.HasDisplay ? "" : " (needs a display: run under xvfb-run)") +
            "; first frame: from the game process's start (its report); command: from the command's start to its exit");
        // Throws when the release script fails, so no table is printed from missing archives.
        var archives = ReleaseBuilds.Build(ReleaseBuilds.Platforms);
        Row("platform", "archive", "MB");
        Rule(3);
        foreach (var (platform, archive) in archives) Row(platform, Path.GetFileName(archive), Mb(new FileInfo(archive).Length));
        Console.WriteLine();
        Row("program", "first frame median s", "slowest s", "command median s", "slowest s");
        Rule(5);
        // Unpacking and publishing happen while this array is built, before the first program is
        // measured, so their time is in none of the figures. The third item of each entry holds
        // the arguments that go before the game's own.
        foreach (var (name, program, before) in new (string, string, string[])[]
        {
            ("`dotnet run --project desktop` (Debug, compiled as it starts)", "dotnet", ["run", "--project", ReleaseBuilds.DevelopmentProject, "--"]),
            ("published archive (ReadyToRun, single file)", ReleaseBuilds.Unpack(archives["linux-x64"]), []),
            ("published, the game's code not precompiled (single file)", ReleaseBuilds.PublishWithoutReadyToRun(), []),
        })
        {
            var runs = ReleaseBuilds.Measure(program, before);
            // First-frame and command times are sorted apart from each other, so the two medians
            // in a row may come from different runs.
            var first = runs.Select(r => r.FirstFrame).Order().ToList();
            var command = runs.Select(r => r.Command).Order().ToList();
            Row(name, first[first.Count / 2].ToString("0.000"), first[^1].ToString("0.000"), command[command.Count / 2].ToString("0.000"), command[^1].ToString("0.000"));
        }
        Console.WriteLine();
    }

    private static void SoakTable(float seconds)
    {
        Heading($"Long headless run: the autopilot plays the game from a fresh data folder for {seconds / 60f:0.#} minutes of game time, in a fresh process",
            "collections counted from the first scene's first frame to the end; frames include the scene loads of levels won and lost");
        // A fresh process keeps the garbage and compiled code of the other sections out of the
        // collection counts and memory figures.
        var (code, output) = ChildProcess.Bench(["suite", "soak-run", seconds.ToString(CultureInfo.InvariantCulture)]);
        Row("frames", "median ms", "p99 ms", "slowest ms", "frames that allocated", "gen 0", "gen 1", "gen 2", "scene loads", "collections in frames without a scene change",
            "heap MB at the end", "working set MB at the end");
        Rule(12);
        // A finished child prints one result; if it printed none, the table stays empty and the
        // exit code below tells of the failure.
        foreach (var r in Results(output))
        {
            var gen2 = r.GetProperty("gen2").GetInt32();
            Row(r.GetProperty("frames").GetInt32().ToString("N0"), Ms(r.GetProperty("median").GetDouble()), Ms(r.GetProperty("p99").GetDouble()),
                Ms(r.GetProperty("slowest").GetDouble()), r.GetProperty("allocating").GetInt32().ToString("N0"), r.GetProperty("gen0").GetInt32().ToString(),
                r.GetProperty("gen1").GetInt32().ToString(), gen2.ToString(), r.GetProperty("loads").GetInt32().ToString(), r.GetProperty("inPlay").GetInt32().ToString(),
                Mb(r.GetProperty("heap").GetInt64()), Mb(r.GetProperty("workingSet").GetInt64()));
            // The length is worked out from the argument, so 600 s reads as 10 minutes and 90 s as
            // 1.5.
            Summary.Add(($"gen 2 collections in {seconds / 60f:0.#} minutes of headless play (all levels, autopilot)", gen2.ToString(), "0"));
            // This figure rises by one for each frame that saw a collection and no scene load,
            // however many collections that frame had.
            Summary.Add(("collections of any generation during play, outside scene changes", r.GetProperty("inPlay").GetInt32().ToString(), "–"));
        }
        if (code != 0) Console.WriteLine($"(the long run exited with {code})");
        Console.WriteLine();
    }

    /// <summary>
    /// Prints its result even when the game ended with an error code, and returns that code, so the
    /// parent can show the figures and the failure together.
    /// </summary>
    private static int SoakRun(float seconds)
    {
        var r = PlaySoak.Measure(seconds);
        Console.WriteLine(ResultMark + JsonSerializer.Serialize(new
        {
            frames = r.Frames.Count, median = r.Frames.Median, p99 = r.Frames.P99, slowest = r.Frames.Percentile(1), allocating = r.Frames.AllocatingFrames,
            gen0 = r.Collections[0], gen1 = r.Collections[1], gen2 = r.Collections[2], loads = r.SceneLoads, inPlay = r.InPlay,
            heap = r.HeapBytes, workingSet = r.WorkingSetBytes,
        }));
        return r.Exit;
    }

    private static void SummaryTable()
    {
        // The empty note makes Heading leave out the paragraph under the title.
        Heading("Summary", "");
        Row("measure", "figure", "goal");
        Rule(3);
        foreach (var (measure, figure, goal) in Summary) Row(measure, figure, goal);
        Console.WriteLine();
    }

    /// <summary>
    /// The documents aren't disposed here, because their elements are read later and stop working
    /// once the document is gone. A carriage return left at the end of a line does no harm, as JSON
    /// counts it as white space.
    /// </summary>
    private static IEnumerable<JsonElement> Results(string output) =>
        output.Split('\n').Where(l => l.StartsWith(ResultMark, StringComparison.Ordinal))
            .Select(l => JsonDocument.Parse(l[ResultMark.Length..]).RootElement);

    /// <summary>
    /// Adds the full stop itself, so notes are passed without one. The blank lines keep the title,
    /// the note and the table apart in Markdown.
    /// </summary>
    private static void Heading(string title, string note)
    {
        Console.WriteLine("### " + title);
        Console.WriteLine();
        if (note.Length > 0)
        {
            Console.WriteLine(note + ".");
            Console.WriteLine();
        }
    }

    /// <summary>
    /// Cells go in as they are, so a cell must not contain a vertical bar, which would start a new
    /// column.
    /// </summary>
    private static void Row(params string[] cells) => Console.WriteLine("| " + string.Join(" | ", cells) + " |");

    /// <summary>
    /// Rule(3) gives |---|---|---|. The number has to equal the cells of the header row just above,
    /// or Markdown doesn't take the lines as a table; a new column means changing both.
    /// </summary>
    private static void Rule(int columns) => Console.WriteLine("|" + string.Concat(Enumerable.Repeat("---|", columns)));

    /// <summary>
    /// Two decimals below 10 and one from there on: 3.456 prints as 3.46 and 12.34 as 12.3. The
    /// choice is made before rounding, so 9.996 prints as 10.00.
    /// </summary>
    private static string Ms(double ms) => ms.ToString(ms < 10 ? "0.00" : "0.0");

    /// <summary>
    /// Counts 1,048,576 bytes to the megabyte, so 1,572,864 bytes print as 1.5; the divisor is a
    /// double, which keeps the fraction.
    /// </summary>
    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0");
}
