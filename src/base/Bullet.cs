using com.Quorvane.Velmora;

namespace com.Quorvane.Base.Gameplay.Shooting;

/// <summary>A pooled projectile: launched by an impulse, damages the first enemy it touches, returns to its pool on a hit or after its time to live.</summary>
public sealed class Bullet : Component
{
    public float ttl = 5f;
    public RigidBody? rb3D;

    protected override void OnCreate()
    {
        rb3D ??= Get<RigidBody>();
    }

    // Bugs this flight may still pass through, and the last one it hit (a second contact of the same step is no new hit).
    private int _piercesLeft;
    private Collider? _lastHit;

    protected override void OnEnabled()
    {
        _piercesLeft = DataForGame.Pierce;
        _lastHit = null;
        CallLater(nameof(ResetBullet), ttl);
    }

    // The time to live counts from each activation: a reset left over from an earlier one must not cut this flight short.
    protected override void OnDisabled()
    {
        CancelCall(nameof(ResetBullet));
    }

    public void Fire(Vector3 dir, float forceMultiplier)
    {
        Object.Activate();
        Transform.Forward = dir;
        rb3D?.Push(dir * forceMultiplier);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        // A bullet already returned by an earlier contact of the same step hits nothing more.
        if (!Object.ActiveInScene || !other.Object.HasTag("Enemy") || other == _lastHit) return;
        _lastHit = other;
        other.Object.Get<Enemies>()?.Damage(DataForGame.Bullet_Damage);
        if (_piercesLeft-- <= 0) ResetBullet();
    }

    public void ResetBullet()
    {
        Object.Deactivate();
        if (rb3D != null) rb3D.Velocity = Vector3.Zero;
        CancelCall(nameof(ResetBullet));
    }
}
