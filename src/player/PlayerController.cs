namespace com.Quorvane.Velmora;

/// <summary>The player's combat hub.</summary>
/// <remarks>So far only what enemies and the level's kill count reach: the health record and contact damage.</remarks>
public sealed class PlayerController : Component
{
    public HealthSystem healthSystem = new();

    /// <summary>Removes health; called by an enemy that touches the player.</summary>
    public void ApplyDamage(float val)
    {
        healthSystem.RemoveHealth(val);
    }
}
