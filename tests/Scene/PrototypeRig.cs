using Velmora.Tests.Runtime;

namespace Velmora.Tests.Scene;

/// <summary>The prototype player built in code, floating without gravity: its body, stick, slider, dead text and camera;
/// and chasing enemies on a walkable ground.</summary>
public sealed class PrototypeRig : IDisposable
{
    public const float Speed = 10f;
    public const float CameraDistance = 12f;

    /// <summary>One physics step per frame unless a test asks for finer frames.</summary>
    public PrototypeRig(float frameSeconds = Clock.PhysicsStep, Vector3 playerAt = default)
    {
        F = new WorldFixture(frameSeconds);
        var ui = World.CreateObject("UI");
        ui.Add<UiCanvas>();
        Stick = World.CreateObject("Stick", ui.Transform).Add<ScreenJoystick>();
        Slider = World.CreateObject("Health", ui.Transform).Add<UiSlider>();
        Slider.Value = 1f;
        DeadText = World.CreateObject("DeadText", ui.Transform, active: false);
        DeadText.Add<UiLabel>().Text = "YOU DIED";

        Camera = World.CreateObject("Camera").Add<CameraView>();
        Camera.Transform.Rotation = Maths.FromEuler(50f, 0f, 0f);

        var obj = World.CreateObject("Player", active: false);
        obj.Tag = "Player";
        obj.Transform.Position = playerAt;
        Body = obj.Add<RigidBody>();
        Body.UseGravity = false;
        Body.FreezeRotation = true;
        obj.Add<Collider>().Radius = 0.5f;
        Player = obj.Add<Player>();
        Player.speed = Speed;
        Player.followCam = Camera;
        Player.moveStick = Stick;
        Player.rb = Body;
        Player.playerHealth = Slider;
        Player.distBetCamAndPlayer = CameraDistance;
        Player.playerDeadText = DeadText;
        obj.Activate();
    }

    public WorldFixture F { get; }
    public GameWorld World => F.World;
    public Player Player { get; }
    public RigidBody Body { get; }
    public ScreenJoystick Stick { get; }
    public UiSlider Slider { get; }
    public SceneObject DeadText { get; }
    public CameraView Camera { get; }

    /// <summary>A 40 by 40 walkable grid for the enemies, with nothing on it.</summary>
    public NavigationGrid Ground()
    {
        var grid = World.CreateObject("Ground").Add<NavigationGrid>();
        grid.Extents = new Vector2(20f, 20f);
        return grid;
    }

    /// <summary>An enemy on a kinematic body with its detection volume on a child, offset from it.</summary>
    public Enemy Enemy(Vector3 at, float reach, Vector3 volumeOffset = default, float speed = 0f)
    {
        var obj = World.CreateObject("Enemy", active: false);
        obj.Tag = "Enemy";
        obj.Transform.Position = at;
        obj.Add<RigidBody>().IsKinematic = true;
        obj.Add<Collider>().Radius = 0.5f;
        var enemy = obj.Add<Enemy>();
        obj.Add<NavigationAgent>().Speed = speed;
        var detect = World.CreateObject("Detect", obj.Transform);
        detect.Transform.LocalPosition = volumeOffset;
        var volume = detect.Add<Collider>();
        volume.Radius = reach;
        volume.IsTrigger = true;
        detect.Add<PlayerDetectCollider>();
        obj.Activate();
        return enemy;
    }

    /// <summary>Moves the player to a point and lets two physics steps pass: one to notice the volume, one to act on it.</summary>
    public void Teleport(Vector3 to)
    {
        Player.Transform.Position = to;
        Body.Velocity = Vector3.Zero;
        F.Frames(2);
    }

    public void Dispose() => F.Dispose();
}

/// <summary>Sets its body's velocity every physics step, pressing it on against whatever it meets.</summary>
public sealed class Push : Component
{
    public Vector3 velocity;

    protected override void OnPhysicsStep() => Get<RigidBody>()!.Velocity = velocity;
}
