namespace Velmora.Core;

/// <summary>An event that designers wire in scene data, plus listeners added in code; raising it with no listeners does nothing.</summary>
/// <remarks>Calls bound from scene data run first, in their listed order, then code listeners in the order they were added.</remarks>
public sealed class DesignerEvent
{
    private readonly List<Action> _bound = new();
    private readonly List<Action> _listeners = new();

    /// <summary>Calls from scene data, in listed order.</summary>
    public IReadOnlyList<Action> BoundCalls => _bound;

    public int ListenerCount => _bound.Count + _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Adds a call bound by the scene loader.</summary>
    public void Bind(Action call) => _bound.Add(call);

    public void Invoke()
    {
        // Indexed loops: a call may add listeners; those added now run from the next raise on.
        var bound = _bound.Count;
        for (var i = 0; i < bound && i < _bound.Count; i++) _bound[i]();
        var listeners = _listeners.Count;
        for (var i = 0; i < listeners && i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>A designer event that carries two values to its listeners.</summary>
public sealed class DesignerEvent<T1, T2>
{
    private readonly List<Action<T1, T2>> _bound = new();
    private readonly List<Action<T1, T2>> _listeners = new();

    public int ListenerCount => _bound.Count + _listeners.Count;

    public void AddListener(Action<T1, T2> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T1, T2> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Adds a call bound by the scene loader: either taking both values, or ignoring them.</summary>
    public void Bind(Action<T1, T2> call) => _bound.Add(call);

    public void Invoke(T1 a, T2 b)
    {
        var bound = _bound.Count;
        for (var i = 0; i < bound && i < _bound.Count; i++) _bound[i](a, b);
        var listeners = _listeners.Count;
        for (var i = 0; i < listeners && i < _listeners.Count; i++) _listeners[i](a, b);
    }
}
