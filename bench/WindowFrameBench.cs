using Velmora.Desktop;
using Velmora.Showcase;

namespace Velmora.Bench;

/// <summary>
/// Frame time of the showcase in a real window with 250, 1,000 and 4,000 flying shapes (run under a display, e.g. xvfb-run):
/// <c>dotnet run -c Release --project bench -- window [FRAMES]</c>. Prints the median and 95th percentile after a warm-up,
/// and the bytes allocated per frame.
/// </summary>
internal static class WindowFrameBench
{
    private const int WarmUp = 60;

    public static void Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0]) : 300;
        var data = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Environment.ProcessId);
        Console.WriteLine("| flying shapes | median ms | p95 ms | bytes allocated per frame (median) |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var count in new[] { 250, 1000, 4000 })
        {
            var samples = new List<(float Ms, long Bytes)>();
            var options = LaunchOptions.Parse(["--scene", "Showcase", "--frames", (frames + WarmUp).ToString(), "--data-dir", data]);
            var code = WindowHost.Run(options, world =>
            {
                if (world.FindSingle<ShowcaseSwarm>() is { } swarm) swarm.count = count;
            }, samples);
            if (code != 0)
            {
                Console.WriteLine($"the window run exited with {code}");
                return;
            }
            var steady = samples.Skip(WarmUp).ToList();
            var ms = steady.Select(s => s.Ms).Order().ToList();
            var bytes = steady.Select(s => s.Bytes).Order().ToList();
            Console.WriteLine($"| {count:N0} | {ms[ms.Count / 2]:0.0} | {ms[(int)(ms.Count * 0.95)]:0.0} | {bytes[bytes.Count / 2]} |");
        }
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }
}
