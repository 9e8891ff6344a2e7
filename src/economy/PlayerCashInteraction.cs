/// <summary>On the player: touching a cash pickup shows an effect above it and sends it flying at once.</summary>
public sealed class PlayerCashInteraction : Component
{
    public Template cashPickUpFx = null!;
    public DesignerEvent OnCashPickup = new();
    public NumberIncrementer? numberIncrement;

    protected override void OnCollisionEntered(Contact contact)
    {
        var cash = contact.Other.Object;
        if (!cash.HasTag("Cash")) return;
        World.Copies.Take(cashPickUpFx, cash.Transform.Position + Maths.Up * 2f, Quaternion.Identity);
        cash.Get<CashBehaviour>()?.GoForCollect();
    }
}
