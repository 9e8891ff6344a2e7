/// <summary>Raises its designer event when the player enters its trigger.</summary>
public sealed class TriggerEvents : Component
{
    public DesignerEvent triggerEventInit = new();

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.HasTag("Player")) triggerEventInit.Raise();
    }
}
