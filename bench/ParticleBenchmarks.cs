/*
 * Measures a world step over emitters that Setup has already run for three seconds, twice the
 * longest particle lifetime, so births and deaths balance.
 */
using BenchmarkDotNet.Attributes;

namespace Velmora.Bench;

/// <summary>One frame of emitters in steady state (as many particles dying as being born).</summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private GameWorld _world = null!;

    [Params(4, 40)]
    public int Emitters;

    [GlobalSetup]
    public void Setup()
    {
        _world = new GameWorld();
        for (var i = 0; i < Emitters; i++)
        {
            var emitter = _world.CreateObject("Spray").Add<ParticleEmitter>();
            emitter.ParticlesPerSecond = 100f;
            // Not reached: 100 particles a second living at most 1.5 s make 150.
            emitter.MaxParticles = 200;
            emitter.SetLifetime(0.5f, 1.5f);
        }
        for (var i = 0; i < 180; i++) _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);
}
