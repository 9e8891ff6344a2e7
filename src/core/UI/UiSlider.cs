namespace Velmora.Core;

/// <summary>A bar showing a value within a range.</summary>
public sealed class UiSlider : UiElement
{
    private float _value;

    public float MinValue;
    public float MaxValue = 1f;
    public Colour FillColor = new(0.3f, 0.85f, 0.35f);
    public Colour BackColor = new(0.1f, 0.1f, 0.1f, 0.8f);

    /// <summary>Clamped to [MinValue, MaxValue], whichever of value and range was set first (scene data may set either first).</summary>
    public float Value
    {
        get => Maths.Clamp(_value, MinValue, MaxValue);
        set => _value = float.IsNaN(value) ? MinValue : value;
    }

    /// <summary>Where the value sits in its range, 0 to 1.</summary>
    public float Fraction => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;
}
