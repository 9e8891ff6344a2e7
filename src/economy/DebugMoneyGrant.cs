/// <summary>A test-scene helper: adds money to the stored balance when its operation is called (from a button or a key).</summary>
public sealed class DebugMoneyGrant : Component
{
    public int amount = 500;

    public void GrantMoney() => DataForGame.Money += amount;
}
