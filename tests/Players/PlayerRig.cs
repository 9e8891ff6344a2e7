/*
 * Builds a working player in code inside a fresh test world and hands its parts to the player
 * tests. The constructor makes the world, level and camera, then a player whose root stays
 * inactive until the guns, zones and bars hang below it and their references are set. Tests place
 * bugs or call the components, advance time through F, and read how the hands aim from fields of
 * the IK component. The ammunition capacity is a static setting, so it is set before a gun exists.
 */
using com.Quorvane.Base;
using com.Quorvane.Base.Gameplay.Shooting;
using com.Quorvane.Velmora;
using Velmora.Tests.Combat;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Players;

/// <summary>
/// A player built in code the way the shipped template is: a root (tag "Player", body, capsule, movement, controller),
/// an animated body with the hand IK and the two guns, the side zones (reaching 6 units ahead and behind) and the bars;
/// a camera looking along +z and the level's kill count. Nothing moves it but the keyboard axes.
/// </summary>
public sealed class PlayerRig : IDisposable
{
    public PlayerRig(int capacity = 25, bool leftGunFirst = true, float frameSeconds = 1f / 60f)
    {
        F = new WorldFixture(frameSeconds);
        DataForGame.Capacity = capacity;
        Level = World.CreateObject("Level").Add<GameContrroller>();
        Camera = World.CreateObject("Camera").Transform;

        // Created inactive, so the components added below do not go live half wired; Activate at
        // the end of the constructor starts the player as a whole.
        var root = World.CreateObject("Player", active: false);
        root.Tag = "Player";
        Body = root.Add<RigidBody>();
        // The rig has no floor, so gravity would pull the player away from the zones and the bugs'
        // fixed heights.
        Body.UseGravity = false;
        Body.FreezeRotation = true;
        var capsule = root.Add<Collider>();
        capsule.Shape = ColliderShape.Capsule;
        // Half the height of 1.8, so the capsule spans y 0 to 1.8 and its foot sits at the root's
        // position.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        Movement = root.Add<CustomCharacterController>();
        Movement.useJoystick = false;
        Movement.playerCamera = Camera;
        Controller = root.Add<PlayerController>();

        var body = World.CreateObject("Body", root.Transform);
        Animator = body.Add<PoseAnimator>();
        Ik = body.Add<IKControl>();
        // The flag, not the name or the position, tells a gun its side; creation order only sets
        // which gun comes first among the body's children. With leftGunFirst false the first gun
        // is "RightGun" with flag false, and the tuple below sorts the two back into their
        // properties.
        var first = Gun(body.Transform, leftGunFirst ? "LeftGun" : "RightGun", leftGunFirst);
        var second = Gun(body.Transform, leftGunFirst ? "RightGun" : "LeftGun", !leftGunFirst);
        (LeftGun, RightGun) = leftGunFirst ? (first, second) : (second, first);

        LeftZone = Zone(root.Transform, "LeftZone", -4.6f);
        RightZone = Zone(root.Transform, "RightZone", 4.6f);

        var bars = World.CreateObject("Bars", root.Transform);
        bars.Add<UiCanvas>().Space = CanvasSpace.World;
        Bars = bars.Add<PlayerUI>();
        HealthFill = World.CreateObject("HealthFill", bars.Transform).Add<UiImage>();
        GasFill = World.CreateObject("GasFill", bars.Transform).Add<UiImage>();
        Bars.gasFill = GasFill;
        Bars.With("healthFill", HealthFill).With("hitAnimator", Animator);

        // Must come before Activate, so the controller already holds both zones when it goes live.
        Controller.With("leftTriggerZone", LeftZone).With("rightTriggerZone", RightZone);
        Root = root;
        root.Activate();
    }

    public WorldFixture F { get; }
    public GameWorld World => F.World;
    public GameContrroller Level { get; }
    public Transform Camera { get; }
    public SceneObject Root { get; }
    public RigidBody Body { get; }
    public CustomCharacterController Movement { get; }
    public PlayerController Controller { get; }
    public PoseAnimator Animator { get; }
    public IKControl Ik { get; }
    public GunController LeftGun { get; }
    public GunController RightGun { get; }
    public TriggerZone LeftZone { get; }
    public TriggerZone RightZone { get; }
    public PlayerUI Bars { get; }
    public UiImage HealthFill { get; }
    public UiImage GasFill { get; }

    /// <summary>The animated body, turned by the controller relative to the root.</summary>
    public Transform BodyTransform => Ik.Transform;

    /// <summary>
    /// These four read fields of IKControl by name, so renaming one there breaks the tests at run
    /// time, not at compile time.
    /// </summary>
    public bool RightAims => Ik.Read<bool>("rightHasTarget");
    public bool LeftAims => Ik.Read<bool>("leftHasTarget");
    public float RightProgress => Ik.Read<float>("tR");
    public float LeftProgress => Ik.Read<float>("tL");

    /// <summary>A still "Enemy" with a collider, at a world position.</summary>
    public SceneObject Bug(string name, Vector3 position)
    {
        // Inactive until tagged and placed, so its collider cannot enter a zone at the origin or
        // without the "Enemy" tag.
        var bug = World.CreateObject(name, active: false);
        bug.Tag = "Enemy";
        bug.Transform.Position = position;
        bug.Add<Collider>();
        bug.Activate();
        return bug;
    }

    public static Collider ColliderOf(SceneObject obj) => obj.Get<Collider>()!;

    private GunController Gun(Transform parent, string name, bool left)
    {
        var obj = World.CreateObject(name, parent);
        var pool = obj.Add<ObjectPooler>();
        pool.autoPool = true;
        pool.pooledObject = CombatRig.BulletTemplate;
        pool.startAmount = 3;
        var emitter = obj.Add<ParticleEmitter>();
        return obj.Add<GunController>().With("leftRight", left).With("bulletsOrDps", true).With("mainGasFX", emitter);
    }

    private TriggerZone Zone(Transform parent, string name, float x)
    {
        var obj = World.CreateObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(x, 1.5f, 0f);
        var box = obj.Add<Collider>();
        box.Shape = ColliderShape.Box;
        // Centred at x = ±4.6 and 8 wide, the right zone covers x 0.6 to 8.6 and the left one its
        // mirror image. That leaves a gap 1.2 wide around the player in which a bug enters neither
        // zone.
        box.Size = new Vector3(8f, 3f, 12f);
        box.IsTrigger = true;
        return obj.Add<TriggerZone>();
    }

    public void Dispose() => F.Dispose();
}
