/*
 * Load picks one of three workloads, and Setup fills a fresh world with that one alone, so each
 * result shows the cost of a single subsystem. After 120 warm-up steps the benchmark keeps
 * stepping the same world. Cleanup prints the live routines and tweens, which shows whether the
 * load was still running at the end.
 */
using BenchmarkDotNet.Attributes;

namespace Velmora.Bench;

/// <summary>
/// One steady-state frame of the runtime core (each operation is one <see cref="GameWorld.Step"/> at 60 fps):
/// 10,000 components with a frame update, 1,000 routines that wait 0.25 s in a loop, 1,000 looping tweens.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const float Frame = 1f / 60f;
    private GameWorld _world = null!;
    private ILogSink _previousSink = null!;

    /// <summary>
    /// These strings must match the switch cases in Setup exactly: there is no default case, so an
    /// unmatched one would measure an empty world.
    /// </summary>
    [Params("10k frame updates", "1k waiting routines", "1k looping tweens")]
    public string Load = "";

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnFrame() => Angle += 90f * World.Clock.FrameSeconds;
    }

    private sealed class Waiter : Component
    {
        public int Rounds;

        /// <summary>
        /// Never ends by itself, so the number of routines stays constant while measuring. At 60
        /// fps one wait of 0.25 s spans about 15 frames.
        /// </summary>
        public IEnumerator<Wait> Loop()
        {
            while (true)
            {
                Rounds++;
                yield return Wait.ForSeconds(0.25f);
            }
        }
    }

    /// <summary>
    /// Has no frame update of its own, so as a tween's owner it adds none to the tween figures.
    /// </summary>
    private sealed class Empty : Component
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        _previousSink = Log.Sink;
        Log.Sink = new LogCapture { KeepLines = false };
        _world = new GameWorld();
        switch (Load)
        {
            case "10k frame updates":
                for (var i = 0; i < 10_000; i++) _world.CreateObject("Spinner").Add<Spinner>();
                break;
            case "1k waiting routines":
                for (var i = 0; i < 1_000; i++)
                {
                    // The skipped steps add up from waiter to waiter: waiter 3 starts 1 + 2 + 3 =
                    // 6 steps after waiter 0.
                    var waiter = _world.CreateObject("Waiter").Add<Waiter>();
                    // Spread over the quarter second, so that every frame resumes some of them.
                    for (var skip = 0; skip < i % 15; skip++) _world.Step(Frame);
                    waiter.StartRoutine(waiter.Loop());
                }
                break;
            case "1k looping tweens":
                for (var i = 0; i < 1_000; i++)
                {
                    var t = _world.CreateObject("Cash").Transform;
                    var owner = t.Object.Add<Empty>();
                    _world.Tweens.RotateBy(t, new Vector3(0f, 30f, 0f), 0.5f, Ease.Linear).Loop();
                    // InOutBack overshoots 1 only slightly, so v < 2f stays true and the owner
                    // stays enabled; the callback still does a real property write.
                    _world.Tweens.Value(owner, 0f, 1f, 0.3f, Ease.InOutBack, v => owner.Enabled = v < 2f).Loop();
                }
                break;
        }
        for (var i = 0; i < 120; i++) _world.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Load}: routines {_world.Routines.Count}, tweens {_world.Tweens.Count}, frame {_world.Clock.Frame}");
        _world.Dispose();
        Log.Sink = _previousSink;
    }

    [Benchmark]
    public void SteadyFrame() => _world.Step(Frame);
}
