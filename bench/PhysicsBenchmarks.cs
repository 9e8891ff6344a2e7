using BenchmarkDotNet.Attributes;
using Velmora.Bench.Suite;

namespace Velmora.Bench;

/// <summary>The flock pattern of <see cref="BodyField"/> under BenchmarkDotNet: a frame, the physics step alone, the queries alone.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private BodyField _field = null!;

    [Params(1000, 4000)]
    public int Bodies;

    [GlobalSetup]
    public void Setup() => _field = new BodyField(Bodies);

    [GlobalCleanup]
    public void Cleanup() => _field.Dispose();

    /// <summary>A whole frame: every agent queries twice and moves, then the physics step with its contacts.</summary>
    [Benchmark]
    public void Frame() => _field.Frame(queries: true);

    /// <summary>The same frame without the queries: the cost of the physics step.</summary>
    [Benchmark]
    public void PhysicsStep() => _field.Frame(queries: false);

    /// <summary>Two sphere queries for every agent, nothing moved.</summary>
    [Benchmark]
    public int QueriesOnly() => _field.Queries();
}
