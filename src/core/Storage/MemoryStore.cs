namespace Velmora.Core;

/// <summary>A store that lives in memory, for tests and throwaway runs.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>Writes so far, for tests that count them.</summary>
    public int WriteCount { get; private set; }

    public bool Holds(string key) => _values.ContainsKey(key);

    public int ReadInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float ReadFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void WriteInt(string key, int value)
    {
        _values[key] = value;
        WriteCount++;
    }

    public void WriteFloat(string key, float value)
    {
        _values[key] = value;
        WriteCount++;
    }

    public void Erase(string key) => _values.Remove(key);

    /// <summary>The entries of each <see cref="SetAside"/>, oldest first.</summary>
    public List<Dictionary<string, object>> SetAsideEntries { get; } = new();

    public string SetAside()
    {
        SetAsideEntries.Add(new Dictionary<string, object>(_values, StringComparer.Ordinal));
        _values.Clear();
        return $"memory (set {SetAsideEntries.Count})";
    }
}
