/// <summary>The trigger volume on a child of an <see cref="Enemy"/>: the enemy follows the player while the player is inside.</summary>
public sealed class PlayerDetectCollider : Component
{
    /// <summary>The enemy on the parent object, found at start.</summary>
    public Enemy? enemy;

    protected override void OnBegin() => enemy = Transform.Parent?.Object.Get<Enemy>();

    protected override void OnTriggerEntered(Collider other) => Follow(other, true);

    protected override void OnTriggerExited(Collider other) => Follow(other, false);

    private void Follow(Collider other, bool state)
    {
        if (enemy != null && other.Object.HasTag("Player")) enemy.movTowardsPlayer = state;
    }
}
