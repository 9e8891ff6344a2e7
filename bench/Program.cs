/*
 * Dispatches on the first argument: four exact words start custom runs, which get the remaining
 * arguments, and anything else goes to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Velmora.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "suite") return Suite.SuiteCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "longplay") return LongPlayBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "loops") return LoopPassBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "flock") Flocking.FlockChaseBench.Run(args[1..]);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(NamesAsFilters(args));
        // Reached only after flock or the switcher; the other three branches return their runner's
        // own exit code.
        return 0;
    }

    /// <summary>Leading bare names select benchmarks (<c>-- FrameBenchmarks</c> is <c>-- --filter *FrameBenchmarks*</c>).</summary>
    private static string[] NamesAsFilters(string[] args)
    {
        var names = args.TakeWhile(a => !a.StartsWith('-')).ToArray();
        // Foo Bar --x becomes --filter *Foo* *Bar* --x; without leading names the arguments pass
        // unchanged.
        return names.Length == 0 ? args : ["--filter", .. names.Select(n => $"*{n}*"), .. args.Skip(names.Length)];
    }
}
