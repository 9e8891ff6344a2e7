/// <summary>A ground enemy that walks its navigation agent toward the player while <see cref="movTowardsPlayer"/> is set,
/// and wears the player down while touching them.</summary>
/// <remarks>When following stops, the agent finishes its walk to the last destination set.</remarks>
public sealed class Enemy : Component
{
    /// <summary>The first object tagged "Player", found at start.</summary>
    public SceneObject? playerObj;

    /// <summary>The agent on this object, found at start.</summary>
    public NavigationAgent? navAgent;

    public bool movTowardsPlayer;

    protected override void OnBegin()
    {
        playerObj = World.Scene.FirstWithTag("Player");
        navAgent = Get<NavigationAgent>();
    }

    public void MoveTowardsPlayer(bool state) => movTowardsPlayer = state;

    protected override void OnPhysicsStep()
    {
        if (movTowardsPlayer && navAgent != null && playerObj != null) navAgent.Destination = playerObj.Transform.Position;
    }

    // Every step of a touch counts, the first one included; the player's own cool-down spaces the damage out.
    protected override void OnCollisionEntered(Contact contact) => Touch(contact.Other);

    protected override void OnCollisionStaying(Contact contact) => Touch(contact.Other);

    /// <summary>Damages the player found at start, whichever "Player" object was touched.</summary>
    private void Touch(Collider other)
    {
        if (other.Object.HasTag("Player")) playerObj?.Get<Player>()?.ReducePlayerHealth();
    }
}
