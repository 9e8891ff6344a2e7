/// <summary>On the player: touching an "Upgrade" object raises <see cref="InvokerSimpleEnter"/> and holds the player;
/// leaving it raises <see cref="InvokerSimpleExit"/>.</summary>
public sealed class PlayerUpgrade : Component
{
    public DesignerEvent InvokerSimpleEnter = new();
    public DesignerEvent InvokerSimpleExit = new();

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.HasTag("Upgrade")) return;
        InvokerSimpleEnter.Raise();
        var movement = Get<CustomCharacterController>();
        if (movement != null) movement.StopMoving = true;
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.Object.HasTag("Upgrade")) InvokerSimpleExit.Raise();
    }
}
