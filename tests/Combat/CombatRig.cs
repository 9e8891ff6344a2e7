/*
 * Builds guns and bugs for the combat tests and turns the guns' callbacks into readable report
 * lines. A test creates its objects, calls Begin to run one frame and set time zero, feeds
 * colliders in through Enter, then advances with RunTo and compares Reports. Objects are assembled
 * inactive, with private fields filled through FieldAccess, and activated once wired. Ammunition
 * is a static count shared by the guns, so the rig sets the stored stats before any gun exists.
 */
using System.Reflection;
using com.Quorvane.Base;
using com.Quorvane.Base.Gameplay.Shooting;
using com.Quorvane.Velmora;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Combat;

/// <summary>Builds guns, bugs and the level's kill count in code and records what the guns report.</summary>
public sealed class CombatRig : IDisposable
{
    public CombatRig(int capacity = 25, int bulletDamage = 5)
    {
        F = new WorldFixture();
        // Must precede Gun: a gun fills the shared bullet count from the capacity when it is
        // created.
        DataForGame.Capacity = capacity;
        DataForGame.Bullet_Damage = bulletDamage;
        Controller = World.CreateObject("Level").Add<GameContrroller>();
        Player = World.CreateObject("Player").Transform;
    }

    public WorldFixture F { get; }
    public GameWorld World => F.World;
    public GameContrroller Controller { get; }

    /// <summary>The reference of the guns' behind test; it faces +z.</summary>
    public Transform Player { get; }

    /// <summary>What the guns reported, as "shoot A L @0.25", "behind A", "stop R", "exhausted L".</summary>
    public List<string> Reports { get; } = new();

    /// <summary>Seconds since <see cref="Begin"/>, to the hundredth.</summary>
    public double Now => Math.Round(World.Clock.GameTime - _t0, 2);

    /// <summary>
    /// Zero until Begin runs, so Now and RunTo measure from the clock's own zero before that. RunTo
    /// allows 1e-4 of slack so that rounding in the clock does not cost an extra frame.
    /// </summary>
    private double _t0;

    /// <summary>Runs one frame so that everything built has started, then counts time from there.</summary>
    public void Begin()
    {
        F.Frames(1);
        _t0 = World.Clock.GameTime;
    }

    public static readonly Template BulletTemplate = new CodeTemplate("Bullet", root =>
    {
        root.Add<Collider>().IsTrigger = true;
        root.Add<Bullet>();
    });

    /// <summary>
    /// The label is created inside the build callback, so each copy gets its own text.
    /// </summary>
    public static readonly Template NumberTemplate = new CodeTemplate("DamageNumber", root =>
    {
        root.Add<UiCanvas>().Space = CanvasSpace.World;
        var label = root.World.CreateObject("Text", root.Transform).Add<UiLabel>();
        root.Add<DamageShow>().Damage1 = label;
    });

    public GunController Gun(string name, bool left = true, bool bullets = true, Vector3 position = default, int startAmount = 3)
    {
        // Kept inactive until the fields below are set, so the gun does not wake half wired.
        var obj = World.CreateObject(name, active: false);
        obj.Transform.Position = position;
        if (bullets)
        {
            var pool = obj.Add<ObjectPooler>();
            pool.autoPool = true;
            pool.pooledObject = BulletTemplate;
            pool.startAmount = startAmount;
        }
        else
        {
            // Created before the fields are set because the gasStreamFX value is looked up by this
            // name.
            World.CreateObject("GasStream", obj.Transform, active: false);
        }
        var emitter = obj.Add<ParticleEmitter>();
        var gun = obj.Add<GunController>()
            .With("leftRight", left)
            .With("bulletsOrDps", bullets)
            .With("mainGasFX", emitter)
            .With("gasStreamFX", bullets ? null : obj.Find("GasStream"));
        obj.Activate();
        var side = left ? "L" : "R";
        // The exhausted callback carries no side, so the gun's own is captured in the closure;
        // shoot and stop print the side the gun passes. Subscribing follows activation, so reports
        // made while waking are not recorded.
        gun.Subscribe(
            t => Reports.Add($"behind {t.Object.Name}"),
            (t, l) => Reports.Add($"shoot {t.Object.Name} {(l ? "L" : "R")} @{Now}"),
            l => Reports.Add($"stop {(l ? "L" : "R")}"),
            () => Reports.Add($"exhausted {side}"),
            Player);
        return gun;
    }

    /// <summary>A bug tagged "Enemy" with a collider, reactions, a health bar (background 2.4 wide) and floating numbers.</summary>
    public Enemies Bug(string name, Vector3 position = default, float maxHealth = 100f)
    {
        var obj = World.CreateObject(name, active: false);
        obj.Tag = "Enemy";
        obj.Transform.Position = position;
        obj.Add<Collider>();
        obj.Add<MosquitoBehaviourOne>();
        var bar = World.CreateObject("HealthBar", obj.Transform);
        var max = World.CreateObject("Max", bar.Transform).Add<SpriteVisual>();
        max.Size = new Vector2(2.4f, 0.3f);
        var fill = World.CreateObject("Fill", bar.Transform).Add<SpriteVisual>();
        // The starting width does not last: at full health the bar tests expect 2.0, worked out
        // from the 2.4 background. The height of 0.25 is kept.
        fill.Size = new Vector2(1f, 0.25f);
        // maxHealth and the bar parts go in before activation so that the bug wakes with them.
        var enemy = obj.Add<Enemies>()
            .With("maxHealth", maxHealth)
            .With("DamageShow", NumberTemplate)
            .With("healthBarParent", bar.Transform)
            .With("fillSprite", fill)
            .With("maxSprite", max);
        obj.Activate();
        return enemy;
    }

    /// <summary>
    /// The component's object must carry a collider; the null result is not checked here.
    /// </summary>
    public static Collider ColliderOf(Component c) => c.Object.Get<Collider>()!;

    /// <summary>
    /// Calls the trigger handler directly, so entry order is the argument order and no physics step
    /// is needed. A gun that was idle can fire its first shot inside this call.
    /// </summary>
    public void Enter(GunController gun, params Component[] bugs)
    {
        foreach (var b in bugs) gun.TriggerEnterHandler(ColliderOf(b));
    }

    /// <summary>Ticks frames until <see cref="Now"/> has reached the time.</summary>
    public void RunTo(double seconds)
    {
        while (World.Clock.GameTime - _t0 + 1e-4 < seconds) F.Frames(1);
    }

    public void Dispose() => F.Dispose();
}

/// <summary>Reads and writes fields by name, private ones included, the way scene data does.</summary>
public static class FieldAccess
{
    /// <summary>
    /// Static fields are left out, so the shared bullet counts cannot be reached by these helpers.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Returns the target so that several fields can be set in one chain.
    /// </summary>
    public static T With<T>(this T target, string field, object? value) where T : class
    {
        Field(target.GetType(), field).SetValue(target, value);
        return target;
    }

    /// <summary>
    /// A value type must be read as its exact type: asking for a float from an int field throws
    /// InvalidCastException.
    /// </summary>
    public static TValue Read<TValue>(this object target, string field) => (TValue)Field(target.GetType(), field).GetValue(target)!;

    private static FieldInfo Field(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            // Reflection on a derived type does not return a base class's private fields, so each
            // level is searched by itself, the most derived first.
            var f = t.GetField(name, Flags | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        // A renamed or misspelt field stops the test here instead of leaving a value unset.
        throw new ArgumentException($"{type.Name} has no field {name}");
    }
}
