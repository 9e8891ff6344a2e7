using BenchmarkDotNet.Attributes;
using com.Quorvane.Base.Gameplay.Shooting;
using com.Quorvane.Velmora;

namespace Velmora.Bench;

/// <summary>One frame of the shipped player walking in a circle while both guns fire at bugs on its sides:
/// movement, the hands' IK toward the targets, guns following the hands, the bars' tweens and the pooled bullets.
/// The targets carry no health, so no damage numbers or cash are made.</summary>
[MemoryDiagnoser]
public class PlayerBenchmarks
{
    private const float Frame = 1f / 60f;
    private GameWorld _world = null!;
    private ILogSink _previousSink = null!;
    private ScreenJoystick _joystick = null!;
    private Transform _player = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _previousSink = Log.Sink;
        Log.Sink = new LogCapture { KeepLines = false };
        _world = new GameWorld();
        DataForGame.Capacity = 1_000_000;
        var library = new SceneLibrary(Tools.GameData.FindAssets()!, Tools.GameData.Types());
        _world.CreateObject("Level").Add<GameContrroller>();
        var floor = _world.CreateObject("Floor", active: false);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = floor.Add<Collider>();
        box.Shape = ColliderShape.Box;
        box.Size = new Vector3(80f, 1f, 80f);
        floor.Activate();
        var canvas = _world.CreateObject("Canvas");
        canvas.Add<UiCanvas>();
        _joystick = _world.CreateObject("Joystick", canvas.Transform).Add<ScreenJoystick>();
        var camera = _world.CreateObject("Camera").Add<FollowCamera>();
        var player = _world.Copy(library.Template("Player"), Vector3.Zero, Quaternion.Identity);
        player.Get<CustomCharacterController>()!.playerCamera = camera.Transform;
        camera.Target = player.Transform;
        _player = player.Transform;
        // Plain targets riding along beside the player (ahead and behind), so the guns always have something to fire at.
        for (var i = 0; i < 8; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var target = _world.CreateObject("Target", player.Transform, active: false);
            target.Tag = "Enemy";
            target.Transform.LocalPosition = new Vector3(side * (3f + i * 0.4f), 1.6f, -3f + i);
            target.Add<RigidBody>().IsKinematic = true;
            target.Add<Collider>().Radius = 0.5f;
            target.Activate();
        }
        for (var i = 0; i < 10 * 60; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// shots fired: {1_000_000 - GunController.totalBullets}, frames: {_frame}, player at {_player.Position}");
        _world.Dispose();
        Log.Sink = _previousSink;
    }

    [Benchmark]
    public void FrameWithThePlayerWalkingAndFiring() => Step();

    private void Step()
    {
        // Round a circle of radius 3 about the origin every 4 s, steering back onto it so the walk never drifts away.
        var angle = ++_frame * Frame * MathF.Tau / 4f;
        var onCircle = 3f * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var at = new Vector2(_player.Position.X, _player.Position.Z);
        var steer = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) + (onCircle - at);
        _joystick.Feed(steer.X, steer.Y);
        _world.Step(Frame);
    }
}
