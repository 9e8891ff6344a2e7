/*
 * Measures a world step while coins fly toward a target they do not reach. Setup wires the money
 * display and target first, then copies coins from a template and steps the world until they are
 * in flight. The measured method repeats that step on the same world. Cleanup prints how many
 * coins still fly, which shows whether the measurement covered the intended state.
 */
using BenchmarkDotNet.Attributes;

namespace Velmora.Bench;

/// <summary>One frame with that many coins spinning and flying toward a money target far away (none arrives while measured).</summary>
[MemoryDiagnoser]
public class CashBenchmarks
{
    private const float Frame = 1f / 60f;
    private GameWorld _world = null!;
    private ILogSink _previousSink = null!;

    [Params(60, 600)]
    public int Coins;

    [GlobalSetup]
    public void Setup()
    {
        // Log.Sink is global, so the old sink is kept for Cleanup to put back.
        _previousSink = Log.Sink;
        Log.Sink = new LogCapture { KeepLines = false };
        _world = new GameWorld();
        // Inactive while its components are given their labels and counter, so they are wired by
        // activation.
        var flow = _world.CreateObject("Flow", active: false);
        flow.Add<LevelIndicator>().levelText = _world.CreateObject("Level", flow.Transform).Add<UiLabel>();
        var counter = flow.Add<NumberIncrementer>();
        counter._txt = _world.CreateObject("Money", flow.Transform).Add<UiLabel>();
        flow.Add<UIManager>().NumberIncrementer = counter;
        flow.Activate();
        var target = _world.CreateObject("Target");
        target.Transform.Position = new Vector3(0f, 1e6f, 0f);
        target.Add<MoneyCollectTarget>().Target = target.Transform;
        var effect = new CodeTemplate("Fx", _ => { });
        var coin = new CodeTemplate("Cash", root =>
        {
            root.Tag = "Cash";
            var cash = root.Add<CashBehaviour>();
            cash.Col = root.Add<Collider>();
            cash.speed = 16;
            cash.cashPickUpFx = effect;
            _world.CreateObject("Coin", root.Transform).Add<MeshVisual>().Mesh = PrimitiveShape.Cylinder;
        });
        // Rows of 30: coin 65 starts at x -10, z 2.
        for (var i = 0; i < Coins; i++)
            _world.Copy(coin, new Vector3(i % 30 - 15f, 1f, i / 30), Quaternion.Identity).Get<CashBehaviour>()!.Money = 10;
        // Past the pop-up and the take-off: every coin is flying and spinning.
        for (var i = 0; i < 60; i++) _world.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Counted before Dispose, while the scene still holds the coins.
        Console.WriteLine($"// coins flying: {_world.Scene.FindAll<CashBehaviour>().Count(c => c.Go)}, tweens: {_world.Tweens.Count}");
        _world.Dispose();
        Log.Sink = _previousSink;
    }

    [Benchmark]
    public void FrameWithCoinsFlying() => _world.Step(Frame);
}
