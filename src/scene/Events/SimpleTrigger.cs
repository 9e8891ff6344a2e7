/// <summary>Raises its designer event whenever a collision with anything begins.</summary>
public sealed class SimpleTrigger : Component
{
    public DesignerEvent OnCollision = new();

    protected override void OnCollisionEntered(Contact contact) => OnCollision.Raise();
}
