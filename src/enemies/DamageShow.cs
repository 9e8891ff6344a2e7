using System.Globalization;

/// <summary>A floating damage number: rises 8 units a second and is gone one second after it appears.</summary>
public sealed class DamageShow : Component
{
    private const float RiseSpeed = 8f;
    private const float LifeSeconds = 1f;

    public UiLabel? Damage1;

    // Hits mostly show the same damage: the last text is kept for the next number.
    private static int _lastBits;
    private static string? _lastText;

    // Each time it is shown: a number given out again by the pool starts its second here, like a new one.
    protected override void OnEnabled()
    {
        World.Copies.Return(Object, LifeSeconds);
    }

    protected override void OnFrame()
    {
        Transform.Position += new Vector3(0f, RiseSpeed * World.Clock.FrameSeconds, 0f);
    }

    /// <summary>Writes the number in general form: at most seven significant digits, no trailing zeros.</summary>
    public void ShowDamage(float damage)
    {
        if (Damage1 == null) return;
        var bits = BitConverter.SingleToInt32Bits(damage);
        if (_lastText == null || bits != _lastBits)
        {
            _lastText = damage.ToString("G7", CultureInfo.InvariantCulture);
            _lastBits = bits;
        }
        Damage1.Text = _lastText;
    }
}
