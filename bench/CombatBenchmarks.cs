/*
 * Measures a world step with two guns firing pooled bullets at bugs that outlast the run. Setup
 * builds the bullet template, the guns through Gun, and then the bugs, each handed to one gun as a
 * target. It then steps 26 simulated seconds, longer than a bullet's 25, so that bullets expire as
 * new ones are fired. The measured method continues from there, and InFlight reads the guns' pools
 * to confirm the load at cleanup.
 */
using BenchmarkDotNet.Attributes;
using com.Quorvane.Base;
using com.Quorvane.Base.Gameplay.Shooting;
using com.Quorvane.Velmora;

namespace Velmora.Bench;

/// <summary>One frame of two guns cycling through 50 targets with about 200 pooled bullets in flight.</summary>
[MemoryDiagnoser]
public class CombatBenchmarks
{
    private const float Frame = 1f / 60f;
    private GameWorld _world = null!;
    private ILogSink _previousSink = null!;
    /// <summary>
    /// The gun objects, each with its own ObjectPooler, kept so that InFlight can walk their pools.
    /// </summary>
    private readonly List<SceneObject> _pools = new();

    [GlobalSetup]
    public void Setup()
    {
        _previousSink = Log.Sink;
        Log.Sink = new LogCapture { KeepLines = false };
        _world = new GameWorld();
        // At 8 shots a second over both guns, this stock lasts about 7.5 million frames.
        DataForGame.Capacity = 1_000_000;
        _world.CreateObject("Level").Add<GameContrroller>();
        var bullet = new CodeTemplate("Bullet", root =>
        {
            var body = root.Add<RigidBody>();
            body.Mass = 0.5f;
            body.UseGravity = false;
            body.ContinuousDetection = true;
            var collider = root.Add<Collider>();
            collider.Radius = 0.15f;
            collider.IsTrigger = true;
            // Two guns fire 8 bullets a second: a 25 s flight keeps 200 in the air.
            root.Add<Bullet>().ttl = 25f;
        });
        var left = Gun("Left", true, new Vector3(-1f, 1f, 0f), bullet);
        var right = Gun("Right", false, new Vector3(1f, 1f, 0f), bullet);
        // Ten columns by five rows, with a gap in the middle for the guns at x -1 and 1: columns 0
        // to 4 span x -15 to -5, columns 5 to 9 span 3.5 to 13.5. Bug 27 is in column 7, row 2, at
        // (8.5, 4, 8).
        for (var i = 0; i < 50; i++)
        {
            var bug = _world.CreateObject("Bug", active: false);
            bug.Tag = "Enemy";
            // A grid beside the guns' lines of fire: the bullets fly past.
            bug.Transform.Position = new Vector3(-12f + (i % 10) * 2.5f + (i % 10 < 5 ? -3f : 3f), 1f + (i / 10) * 1.5f, 8f + (i % 3));
            var body = bug.Add<RigidBody>();
            body.IsKinematic = true;
            bug.Add<Collider>().Radius = 0.4f;
            bug.Add<MosquitoBehaviourOne>();
            var enemies = bug.Add<Enemies>();
            // The field is private, hence reflection; renaming it makes GetField return null and
            // Setup throw. The huge health keeps the targets alive, so their number stays
            // constant.
            typeof(Enemies).GetField("maxHealth", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
                .SetValue(enemies, 1e9f);
            // Activated before the gun's trigger handler is called directly with its collider.
            // Even bugs go to the left gun and odd ones to the right, 25 each.
            bug.Activate();
            (i % 2 == 0 ? left : right).TriggerEnterHandler(bug.Get<Collider>()!);
        }
        // Fly the first bullets out to their full range before measuring.
        for (var i = 0; i < 26 * 60; i++) _world.Step(Frame);
    }

    private GunController Gun(string name, bool leftSide, Vector3 position, Template bullet)
    {
        var obj = _world.CreateObject(name, active: false);
        obj.Transform.Position = position;
        obj.Transform.Rotation = Maths.FromEuler(90f, leftSide ? -2f : 2f, 0f); // up axis tipped forward
        var pool = obj.Add<ObjectPooler>();
        pool.autoPool = true;
        pool.pooledObject = bullet;
        // Each gun has about 100 bullets in the air (4 a second for 25 s), which leaves ten spare.
        pool.startAmount = 110;
        obj.Add<ParticleEmitter>();
        var gun = obj.Add<GunController>();
        // These private fields are looked up by name, so a rename in GunController breaks this at
        // run time, not at compile time.
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        typeof(GunController).GetField("leftRight", flags)!.SetValue(gun, leftSide);
        typeof(GunController).GetField("bulletsOrDps", flags)!.SetValue(gun, true);
        typeof(GunController).GetField("mainGasFX", flags)!.SetValue(gun, obj.Get<ParticleEmitter>());
        obj.Activate();
        gun.Subscribe(_ => { }, (_, _) => { }, _ => { }, () => { }, obj.Transform);
        _pools.Add(obj);
        return gun;
    }

    /// <summary>Bullets in flight now (printed by the setup check).</summary>
    public int InFlight()
    {
        var n = 0;
        foreach (var pool in _pools)
            foreach (var copy in pool.Get<ObjectPooler>()!.objectPool!)
                if (copy.ActiveInScene) n++;
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// bullets in flight: {InFlight()}, shared count: {GunController.totalBullets}");
        _world.Dispose();
        Log.Sink = _previousSink;
    }

    [Benchmark]
    public void FrameWithGunsFiring() => _world.Step(Frame);
}
