/// <summary>
/// The moment an upgrade panel turns a purchase down for want of money, after its console error: where sound and other
/// answers to the refusal hook in. A static callback outlives scenes: subscribers remove their handler when disabled.
/// </summary>
public static class PurchaseRefusal
{
    public static Action? OnRefused;

    internal static void Raise() => OnRefused?.Invoke();
}
