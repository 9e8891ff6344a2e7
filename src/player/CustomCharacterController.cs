/// <summary>The player's movement component; for now only the hold switch that shops and upgrade zones set and clear.</summary>
public sealed class CustomCharacterController : Component
{
    /// <summary>While true, the player's input produces no movement.</summary>
    public bool StopMoving;
}
