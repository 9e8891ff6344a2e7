using DescriptionAttribute = System.ComponentModel.DescriptionAttribute;
using ReadOnlyAttribute = System.ComponentModel.ReadOnlyAttribute;
using com.Quorvane.Velmora;

namespace com.Quorvane.Base.Gameplay.Shooting;

/// <summary>
/// One of the player's two guns: keeps the enemies inside its side's zone and fires at them on its own,
/// with pooled bullets or, in gas mode, a damaging spray, drawing on the ammunition both guns share.
/// </summary>
public sealed class GunController : Component
{
    private const float BulletStepSeconds = 0.25f;
    private const float GasTickSeconds = 0.5f;
    private const float BehindDegrees = 91f;

    /// <summary>Bugs in a side zone at once that its list of targets has room for from the start; a larger crowd grows it once.</summary>
    private const int TargetsAtOnce = 64;

    /// <summary>The fire-rate stat at which the guns keep their base cadence of a bullet every 0.25 s and a gas tick every 0.5 s.</summary>
    public const float BaseFireRate = 20f;

    /// <summary>Raised with the new shared total every time it is set.</summary>
    public static event Action<int>? OnTotalBulletsUpdate;

    /// <summary>The ammunition both guns draw from.</summary>
    public static int totalBullets;

    /// <summary>The current capacity: the stored capacity, followed through its change event.</summary>
    public static int maxBullets;

    private bool leftRight;
    private ObjectPooler? objectPooler;
    private List<Transform> targets = new();
    private readonly List<Transform> _sprayed = new();
    private bool bulletsOrDps;

    [Description("Used for toggling Particle System Active")]
    private SceneObject? gasStreamFX;

    [Description("Used for setting Range Values")]
    private ParticleEmitter? mainGasFX;

    [ReadOnly(true)] private float damage;
    [ReadOnly(true)] private float range;
    // The base cadence until start reads the stored stat.
    [ReadOnly(true)] private float fireRate = BaseFireRate;
    private float radius;
    private RoutineHandle? ShootTargetsInstance;
    public Vector3 dir;
    public bool hasTarget;
    private Transform? playerTransform;
    private Action<Transform, bool>? OnShootStart;
    private Action<Transform>? OnTargetAcquired;
    private Action<bool>? OnShootStop;
    private Action? OnBulletsExhausted;

    private Comparison<Transform>? _nearestFirst;

    // The burst routine made with the gun, until its first start (it then waits idle between bursts).
    private IEnumerator<Wait>? _burst;
    private SoundLoop _spray;

    public bool LeftRight => leftRight;

    /// <summary>True in bullet mode, false in gas mode.</summary>
    public bool FiresBullets => bulletsOrDps;

    /// <summary>Bullets (or gas ticks) a second at a fire-rate stat: the base cadence at <see cref="BaseFireRate"/>, in proportion to the stat.</summary>
    /// <remarks>A stat that is not positive keeps the base cadence.</remarks>
    public static float ShotsPerSecond(bool bullets, float fireRate) =>
        (fireRate > 0f ? fireRate : BaseFireRate) / (BaseFireRate * (bullets ? BulletStepSeconds : GasTickSeconds));

    protected override void OnCreate()
    {
        if (bulletsOrDps) objectPooler = Get<ObjectPooler>();
        targets = new List<Transform>(TargetsAtOnce);
        // Made with the gun: its first burst in play makes neither.
        _burst = bulletsOrDps ? ShootTargets() : GasTargets();
        _nearestFirst = NearestFirst;
        maxBullets = DataForGame.Capacity;
        UpdateBullets(maxBullets);
    }

    protected override void OnBegin()
    {
        damage = DataForGame.Bullet_Damage;
        radius = DataForGame.Radius;
        range = DataForGame.Range;
        SetRange(range);
        fireRate = radius;
        DataForGame.OnBullete_DamageUpdate += SetDamage;
        DataForGame.OnCapacityUpdate += SetCapacity;
        DataForGame.OnRadiusUpdate += SetFireRate;
        DataForGame.OnRangeUpdate += SetRange;
    }

    protected override void OnDestroyed()
    {
        DataForGame.OnBullete_DamageUpdate -= SetDamage;
        DataForGame.OnCapacityUpdate -= SetCapacity;
        DataForGame.OnRadiusUpdate -= SetFireRate;
        DataForGame.OnRangeUpdate -= SetRange;
        OnTotalBulletsUpdate = null;
    }

    protected override void OnFrame()
    {
        if (gasStreamFX is { ActiveInScene: true }) World.Sound.Hold(ref _spray, SoundNames.GasSpray, Transform.Position);
    }

    /// <summary>Binds the player's handlers to the four callbacks and keeps the player's root as the reference of the behind test.</summary>
    internal void Subscribe(Action<Transform> TargetAcquiredHandler, Action<Transform, bool> TargetShootHandler,
        Action<bool> TargetDisengage, Action BulletsExhaustedHandler, Transform playerTransform)
    {
        OnTargetAcquired += TargetAcquiredHandler;
        OnShootStart += TargetShootHandler;
        OnShootStop += TargetDisengage;
        OnBulletsExhausted += BulletsExhaustedHandler;
        this.playerTransform = playerTransform;
    }

    /// <summary>Admits an "Enemy" collider as a target while there is ammunition, starting the firing routine when idle.</summary>
    public void TriggerEnterHandler(Collider collider)
    {
        if (!collider.Object.HasTag("Enemy") || totalBullets < 1) return;
        targets.Add(collider.Transform);
        if (ShootTargetsInstance is { IsRunning: true, IsIdle: false }) return;
        if (!bulletsOrDps) Log.Line("Start");
        // Between bursts the routine waits idle: woken, it goes on as one started now.
        if (ShootTargetsInstance is { IsIdle: true } idle)
        {
            ShootTargetsInstance = WakeRoutine(idle);
            return;
        }
        var burst = _burst ?? (bulletsOrDps ? ShootTargets() : GasTargets());
        _burst = null;
        ShootTargetsInstance = StartRoutine(burst);
    }

    public void TriggerExitHandler(Collider collider)
    {
        targets.Remove(collider.Transform);
    }

    /// <summary>Sets the shared total (unclamped) and announces it; exactly 0 raises this gun's exhausted callback.</summary>
    public void UpdateBullets(int amount)
    {
        totalBullets = amount;
        OnTotalBulletsUpdate?.Invoke(amount);
        if (amount == 0) OnBulletsExhausted?.Invoke();
    }

    /// <summary>Adds the ceiling of the stored capacity times the rate; the total may pass the capacity.</summary>
    public void Refill(float refillRate)
    {
        UpdateBullets(totalBullets + (int)MathF.Ceiling(DataForGame.Capacity * refillRate));
    }

    /// <summary>Stops firing and forgets every target, without a stop callback.</summary>
    public void StopTargetting()
    {
        if (ShootTargetsInstance is { } running)
        {
            StopRoutine(running);
            ShootTargetsInstance = null;
        }
        hasTarget = false;
        targets.Clear();
    }

    private void SetCapacity(int value) => maxBullets = value;

    private void SetDamage(int value) => damage = value;

    private void SetFireRate(float value) => fireRate = value;

    private void SetRange(float value)
    {
        range = value;
        mainGasFX?.SetLifetime(mainGasFX.LifetimeMin, value);
    }

    private void SetRadius(float value) => radius = value;

    /// <summary>Bursts at the targets, waiting idle between bursts (see <see cref="TriggerEnterHandler"/>).</summary>
    private IEnumerator<Wait> ShootTargets()
    {
        while (true)
        {
            while (targets.Count > 0)
            {
                var j = 0;
                while (j < targets.Count && totalBullets > 0)
                {
                    var target = targets[j];
                    if (target.Object.ActiveInScene)
                    {
                        Log.Line("active");
                        hasTarget = true;
                        dir = target.Position - Transform.Position;
                        var angle = playerTransform == null ? 0f : Maths.AngleBetween(playerTransform.Forward, Maths.NormalizeSafe(dir));
                        Shoot(target);
                        if (angle > BehindDegrees) OnTargetAcquired?.Invoke(target);
                        j++;
                    }
                    else
                    {
                        Log.Line("Inactive");
                        for (var i = targets.Count - 1; i >= j; i--)
                            if (!targets[i].Object.ActiveInScene) targets.RemoveAt(i);
                    }
                    yield return Wait.ForSeconds(StepSeconds(BulletStepSeconds));
                }
                CheckDistance();
                if (!AnyTargetActive() || totalBullets <= 0) break;
            }
            OnShootStop?.Invoke(leftRight);
            hasTarget = false;
            yield return Wait.Idle;
        }
    }

    /// <summary>Puffs at the first target, waiting idle once the targets are gone.</summary>
    private IEnumerator<Wait> GasTargets()
    {
        while (true)
        {
            while (targets.Count > 0)
            {
                var first = targets[0];
                if (totalBullets > 0 && first.Object.ActiveInScene)
                {
                    hasTarget = true;
                    dir = first.Position - Transform.Position;
                    Gas(first);
                    yield return Wait.ForSeconds(StepSeconds(GasTickSeconds));
                    CheckDistance();
                }
                else
                {
                    if (totalBullets > 0) gasStreamFX?.Deactivate();
                    targets.RemoveAt(0);
                    OnShootStop?.Invoke(leftRight);
                }
            }
            gasStreamFX?.Deactivate();
            hasTarget = false;
            yield return Wait.Idle;
        }
    }

    /// <summary>The wait after a step: the base wait at <see cref="BaseFireRate"/>, shorter in proportion as the fire-rate stat rises.</summary>
    private float StepSeconds(float baseSeconds) => fireRate > 0f ? baseSeconds * BaseFireRate / fireRate : baseSeconds;

    private bool AnyTargetActive()
    {
        for (var i = 0; i < targets.Count; i++)
            if (targets[i].Object.ActiveInScene) return true;
        return false;
    }

    /// <summary>Sorts the targets nearest to the gun first; ties come out in no particular order.</summary>
    private void CheckDistance()
    {
        if (targets.Count == 0) return;
        targets.Sort(_nearestFirst ??= NearestFirst);
    }

    private int NearestFirst(Transform a, Transform b)
    {
        var origin = Transform.Position;
        return Vector3.DistanceSquared(a.Position, origin).CompareTo(Vector3.DistanceSquared(b.Position, origin));
    }

    private void Shoot(Transform target)
    {
        OnShootStart?.Invoke(target, leftRight);
        var bullet = objectPooler!.GetPooledObject();
        bullet.Transform.Position = Transform.Position;
        bullet.Get<Bullet>()?.Fire(Transform.Up, 10f);
        UpdateBullets(totalBullets - 1);
        World.Sound.Play(SoundNames.Shot, Transform.Position);
        Log.Line("Shoot");
    }

    private void Gas(Transform target)
    {
        OnShootStart?.Invoke(target, leftRight);
        gasStreamFX?.Activate();
        target.Object.Get<Enemies>()?.Damage(damage);
        SprayOn(target);
        UpdateBullets(totalBullets - 1);
    }

    // The stored pierce lets a puff reach that many more live targets beyond the first, nearest first after the first tick.
    // They are gathered before any is hurt: a killed bug leaving the zone takes itself out of the list.
    private void SprayOn(Transform first)
    {
        var reach = DataForGame.Pierce;
        if (reach <= 0) return;
        _sprayed.Clear();
        for (var i = 0; i < targets.Count && _sprayed.Count < reach; i++)
            if (targets[i] != first && targets[i].Object.ActiveInScene) _sprayed.Add(targets[i]);
        for (var i = 0; i < _sprayed.Count; i++) _sprayed[i].Object.Get<Enemies>()?.Damage(damage);
    }
}
