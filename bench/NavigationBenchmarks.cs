/*
 * Measures a world step in which each agent is first sent toward a moving target. Setup places the
 * pillars and agents, then runs 120 frames through the benchmark method itself, so measuring
 * starts with the agents under way. The angle and the agents' positions persist between calls.
 */
using BenchmarkDotNet.Attributes;

namespace Velmora.Bench;

/// <summary>One frame of agents chasing a target that circles a field of pillars on a 40 × 40 grid of half-unit cells.</summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private GameWorld _world = null!;
    private readonly List<NavigationAgent> _agents = new();
    private float _angle;

    [Params(10, 100)]
    public int Agents;

    [GlobalSetup]
    public void Setup()
    {
        _world = new GameWorld();
        var ground = _world.CreateObject("Ground");
        var grid = ground.Add<NavigationGrid>();
        grid.Extents = new Vector2(20f, 20f);
        // Seven positions on each axis, so 49 pillars.
        for (var x = -15; x <= 15; x += 5)
        for (var z = -15; z <= 15; z += 5)
        {
            var pillar = _world.CreateObject("Pillar");
            pillar.Transform.Position = new Vector3(x, 0f, z);
            pillar.Add<Collider>().Radius = 1f;
        }
        for (var i = 0; i < Agents; i++)
        {
            var agent = _world.CreateObject("Agent");
            // Rows of ten: agent 23 starts at x -6, z -17.2.
            agent.Transform.Position = new Vector3(-18f + i % 10 * 4f, 0f, -18f + i / 10 * 0.4f);
            _agents.Add(agent.Add<NavigationAgent>());
        }
        for (var i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame()
    {
        // A full circle takes about 314 frames; the target moves roughly 0.24 units in each.
        _angle += 0.02f;
        var target = new Vector3(MathF.Cos(_angle) * 12f, 0f, MathF.Sin(_angle) * 12f);
        foreach (var agent in _agents) agent.HeadFor(target);
        _world.Step(1f / 60f);
    }
}
