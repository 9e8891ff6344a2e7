/*
 * Packs layers into an int, one bit each, so Of(0, 3) holds 9.
 */
namespace Velmora.Core;

/// <summary>A set of physics layers (0 to 31).</summary>
public readonly struct LayerSet
{
    public LayerSet(int value) => Value = value;

    public int Value { get; }

    public static LayerSet Everything => new(-1);

    public static LayerSet Of(params int[] layers)
    {
        var v = 0;
        foreach (var l in layers)
        {
            // The cast turns negatives into large values, so one comparison rejects both ends.
            if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "Layers run from 0 to 31.");
            v |= 1 << l;
        }
        return new LayerSet(v);
    }

    /// <summary>
    /// Shift counts wrap at 32, so without the range check layer 32 would test bit 0.
    /// </summary>
    public bool Contains(int layer) => (uint)layer <= 31 && (Value & (1 << layer)) != 0;

    public override string ToString() => $"LayerSet(0x{Value:x8})";
}
