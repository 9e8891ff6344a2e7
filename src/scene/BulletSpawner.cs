/// <summary>Copies its projectile template at its own position every <see cref="bultSpawnRate"/> seconds while spawning.</summary>
/// <remarks>Each start adds a repetition of its own; a stop cancels them all.</remarks>
public sealed class BulletSpawner : Component
{
    private const float FirstSpawnDelay = 0.1f;

    public Template? bulletObj;

    /// <summary>Seconds between spawns.</summary>
    public float bultSpawnRate;

    /// <summary>Hooks for designers; the spawner never raises them.</summary>
    public DesignerEvent eventInvokeEditor_1 = new();
    public DesignerEvent eventInvokeEditor_2 = new();

    public void StartSpawnBullets() => CallRepeatedly(nameof(SpawningBullets), FirstSpawnDelay, bultSpawnRate);

    public void StopSpawnningBullets() => CancelCall(nameof(SpawningBullets));

    /// <summary>One projectile at the spawner's world position, unrotated, under the spawner's object.</summary>
    public void SpawningBullets()
    {
        if (bulletObj != null) World.Copy(bulletObj, Transform.Position, Quaternion.Identity, Transform);
    }
}
