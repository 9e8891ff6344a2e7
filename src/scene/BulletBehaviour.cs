/// <summary>Flies its object along the world's forward axis, whatever its rotation, until its lifetime is up.</summary>
public sealed class BulletBehaviour : Component
{
    /// <summary>Units per second.</summary>
    public float bultSpeed;

    /// <summary>Seconds until the object is destroyed.</summary>
    public float bultLifetime;

    protected override void OnBegin() => World.Destroy(Object, bultLifetime);

    protected override void OnFrame() => Transform.Position += Vector3.UnitZ * (World.Clock.FrameSeconds * bultSpeed);
}
