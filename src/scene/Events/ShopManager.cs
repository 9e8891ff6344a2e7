/// <summary>A shop zone: the player entering raises <see cref="InvokerSimpleEnter"/> and is held in place; leaving raises
/// <see cref="InvokerSimpleExit"/>.</summary>
/// <remarks>The hold is released by whatever the zone opens (the upgrades panel's close), never by the zone.</remarks>
public sealed class ShopManager : Component
{
    public DesignerEvent InvokerSimpleEnter = new();
    public DesignerEvent InvokerSimpleExit = new();

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.HasTag("Player")) return;
        InvokerSimpleEnter.Raise();
        var movement = other.Object.Get<CustomCharacterController>();
        if (movement != null) movement.StopMoving = true;
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.Object.HasTag("Player")) InvokerSimpleExit.Raise();
    }
}
