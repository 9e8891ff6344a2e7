/*
 * Runs a long unattended game as a leak and failure check, and returns 0 only if it passes. Run
 * starts the headless runner with a callback that, after each frame, feeds a LeakWatch and once
 * kills the player. Meanwhile standard error goes to ErrorLines, which sorts what the game writes
 * there. Afterwards Run combines three sources, the watch's samples and loads, the runner's JSON
 * report and the captured error lines, into tables and a verdict. The temporary data folder is
 * deleted last, because the report lies inside it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using com.Quorvane.Velmora;
using Velmora.Desktop;
using Velmora.Tools.Playthrough;

namespace Velmora.Bench;

/// <summary>
/// <c>longplay [MINUTES] [SEED]</c>: the autopilot plays the game headless from a fresh data folder for that many simulated
/// minutes (30 by default) through the level cycle, one death forced a minute in; prints the live objects, routines and
/// managed heap every minute, each scene's loads, the error lines other than "Not Enough Money", and a verdict.
/// </summary>
internal static class LongPlayBench
{
    public static int Run(IReadOnlyList<string> args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var minutes = args.Count > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        var seed = args.Count > 1 ? args[1] : "1";
        // The GUID gives each run its own folder, so no saved progress carries over and parallel
        // runs do not collide.
        var data = Path.Combine(Path.GetTempPath(), "velmora-longplay-" + Guid.NewGuid().ToString("N"));
        var report = Path.Combine(data, "report.json");
        var errors = new ErrorLines();
        var previous = Console.Error;
        Console.SetError(errors);
        LeakWatch? watch = null;
        // Doubles as the flag that the forced death has been dealt.
        PlayerController? killed = null;
        var clock = Stopwatch.StartNew();
        int code;
        try
        {
            code = HeadlessRunner.Run(
                LaunchOptions.Parse(["--headless", "--autoplay", "--seconds", (minutes * 60).ToString(CultureInfo.InvariantCulture), "--seed", seed,
                    "--data-dir", data, "--report", report]),
                world =>
                {
                    // Created on the first callback, since the world is only available there;
                    // later frames reuse it.
                    watch ??= new LeakWatch(world, typeof(UIManager).Assembly);
                    watch.AfterFrame();
                    // Waits until a player exists after 60 s of game time. Damage of one more than
                    // full health kills whatever health is left.
                    if (killed == null && world.Clock.GameTime > 60 && world.FindSingle<PlayerController>() is { } player)
                    {
                        killed = player;
                        player.ApplyDamage(player.healthSystem.MaxHealth + 1f);
                    }
                });
        }
        finally
        {
            // Restored even if the run throws, so later errors reach the real console.
            Console.SetError(previous);
        }
        // Includes start-up. Thirty minutes played in 60 s of wall time prints as 30.0× real time.
        var wall = clock.Elapsed.TotalSeconds;

        Console.WriteLine($"Long play: {minutes:0.#} simulated minutes, seed {seed}, in {wall:0.0} s ({minutes * 60 / wall:0.0}× real time)");
        Console.WriteLine();
        Console.WriteLine("| minute | scene | live objects | colliders | routines | invocations | managed heap MB |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var s in watch!.Samples)
            Console.WriteLine($"| {s.Seconds / 60:0} | {s.Scene} | {s.Objects} | {s.Colliders} | {s.Routines} | {s.Invocations} | {s.HeapBytes / 1e6:0.0} |");
        Console.WriteLine();
        Console.WriteLine("| scene | loads | objects after each load | static subscribers after each load |");
        Console.WriteLine("|---|---|---|---|");
        // Distinct counts make growth visible: loads with 120, 120 and 125 objects print "120,
        // 125", while a steady scene prints one number.
        foreach (var g in watch.Loads.GroupBy(l => l.Scene))
            Console.WriteLine($"| {g.Key} | {g.Count()} | {string.Join(", ", g.Select(l => l.Objects).Distinct())} | " +
                              string.Join(", ", g.Select(l => l.Subscribers.Values.Sum()).Distinct()) + " |");
        Console.WriteLine();

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var levels = json.RootElement.GetProperty("levels").EnumerateArray().ToList();
        var completed = levels.Count(l => l.GetProperty("completed").GetBoolean());
        var deaths = levels.Sum(l => l.GetProperty("deaths").GetInt32());
        // Pairs each load with the next: Level 4, Level 5, Level 1 gives (4, 5) and (5, 1), so one
        // wrap.
        var wraps = watch.Loads.Zip(watch.Loads.Skip(1)).Count(p => p.First.Scene == "Level 5" && p.Second.Scene == "Level 1");
        var exceptions = json.RootElement.GetProperty("exceptions").GetInt32();
        var drift = watch.Drift();
        // Leaves out the first sample. The default of 0 keeps Min and Max from throwing when a
        // short run has no other.
        var heap = watch.Samples.Skip(1).Select(s => s.HeapBytes / 1e6).DefaultIfEmpty(0).ToList();
        Console.WriteLine($"levels completed {completed}, wraps to the first level {wraps}, deaths {deaths}, scene loads {watch.Loads.Count}");
        Console.WriteLine($"exceptions {exceptions}, error lines {errors.Lines.Count} (besides {errors.NotEnoughMoney} \"Not Enough Money\")");
        Console.WriteLine($"managed heap after the first minute: {heap.Min():0.0} to {heap.Max():0.0} MB");
        Console.WriteLine($"static events watched: {string.Join(", ", watch.Events)} and the scene-loaded notification");
        foreach (var line in errors.Lines.Take(10)) Console.WriteLine("  " + line);
        foreach (var line in drift.Take(10)) Console.WriteLine("  " + line);
        // All four must hold: a clean exit code, no reported exceptions, no other error lines and
        // no drift.
        var ok = code == 0 && exceptions == 0 && errors.Lines.Count == 0 && drift.Count == 0;
        Console.WriteLine(ok ? "verdict: nothing leaked, nothing failed" : "verdict: FAILED");
        Directory.Delete(data, recursive: true);
        return ok ? 0 : 1;
    }

    /// <summary>Standard error as the game writes it: keeps the error lines, counting "Not Enough Money" apart.</summary>
    private sealed class ErrorLines : StringWriter
    {
        public List<string> Lines { get; } = new();
        public int NotEnoughMoney { get; private set; }

        /// <summary>
        /// The exact match comes first because that line also starts with "error: ". Other text is
        /// dropped, and nothing reaches the base writer's buffer.
        /// </summary>
        public override void WriteLine(string? value)
        {
            if (value == "error: Not Enough Money") NotEnoughMoney++;
            else if (value?.StartsWith("error: ", StringComparison.Ordinal) == true) Lines.Add(value);
        }
    }
}
