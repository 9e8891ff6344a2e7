using System.Diagnostics;

namespace Velmora.Bench.Suite;

/// <summary>Physics alone at a size: the step with its contacts, and sphere queries, on the pattern of <see cref="BodyField"/>.</summary>
internal static class PhysicsScaling
{
    public const int MeasuredFrames = 300;
    private const int QueryWarmUpMs = 500;

    public sealed record Result(int Bodies, FrameSamples Steps, double QueryMicroseconds, double FoundPerQuery);

    public static Result Measure(int bodies)
    {
        using var field = new BodyField(bodies);
        var steps = new FrameSamples();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            steps.Begin();
            field.Frame(queries: false);
            steps.End();
        }
        // Long enough for the queries to run as fully optimised code, as they do in a game's frames.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < QueryWarmUpMs) field.Queries();
        const int rounds = 20;
        var found = 0L;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < rounds; i++) found += field.Queries();
        var queries = 2.0 * field.Bodies * rounds;
        return new Result(field.Bodies, steps, clock.Elapsed.TotalMilliseconds * 1000 / queries, found / queries);
    }
}
