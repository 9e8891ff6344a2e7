namespace Velmora.Bench.Suite;

/// <summary><c>suite</c>: every measure of the game's speed, printed as Markdown tables.</summary>
internal static class SuiteCommand
{
    private static readonly int[] FlockSizes = [250, 1000, 4000, 10000];

    public static void Run(IReadOnlyList<string> args)
    {
        Log.Sink = new LogCapture { KeepLines = false };
        if (args.Count >= 1 && args[0] == "flock")
        {
            FlockTable(args.Skip(1).Select(int.Parse).ToArray());
            return;
        }
        FlockTable(FlockSizes);
    }

    private static void FlockTable(int[] sizes)
    {
        Console.WriteLine($"Flock scaling: chasing bugs, {FlockScaling.MeasuredFrames} frames after {FlockScaling.WarmUpFrames}");
        Console.WriteLine();
        Console.WriteLine("| bugs | median ms | p99 ms | µs per bug | per bug vs previous size | updates ms | physics ms | bytes per frame | neighbours per bug | gate entries |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        double previous = double.NaN;
        foreach (var n in sizes)
        {
            var r = FlockScaling.Measure(n);
            var perBug = r.Frames.Median * 1000 / n;
            var ratio = double.IsNaN(previous) ? "–" : $"{perBug / previous:0.00}×";
            previous = perBug;
            Console.WriteLine($"| {n:N0} | {r.Frames.Median:0.00} | {r.Frames.P99:0.00} | {perBug:0.00} | {ratio} | {r.UpdatesMs:0.00} | {r.PhysicsMs:0.00} | {r.Frames.BytesPerFrame:N0} | {r.NeighboursPerAgent:0.0} | {r.TriggerContacts:N0} |");
        }
        Console.WriteLine();
    }
}
