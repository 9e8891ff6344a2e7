namespace Velmora.Core;

/// <summary>An animator's named parameters, each a slot holding a number (bools and triggers hold 0 or 1).</summary>
/// <remarks>A name gets its slot the first time it is used, so rigs read parameters by slot without lookups.</remarks>
internal sealed class PoseParameters
{
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    private float[] _values = new float[8];

    public int Slot(string name)
    {
        if (_slots.TryGetValue(name, out var slot)) return slot;
        slot = _slots.Count;
        if (slot == _values.Length) Array.Resize(ref _values, slot * 2);
        _slots.Add(name, slot);
        return slot;
    }

    public float Get(string name) => _slots.TryGetValue(name, out var slot) ? _values[slot] : 0f;

    public void Set(string name, float value) => _values[Slot(name)] = value;

    public float this[int slot] => _values[slot];

    public bool IsSet(int slot) => _values[slot] != 0f;

    /// <summary>Every parameter back to 0; the names keep their slots.</summary>
    public void Clear() => Array.Clear(_values);

    /// <summary>True once for a set trigger, which this clears.</summary>
    public bool Consume(int slot)
    {
        if (_values[slot] == 0f) return false;
        _values[slot] = 0f;
        return true;
    }
}
