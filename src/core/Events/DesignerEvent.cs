namespace Velmora.Core;

/// <summary>An event that designers wire in scene data, plus subscribers added in code; raising it with none does nothing.</summary>
/// <remarks>Calls bound from scene data run first, in their listed order, then code subscribers in the order they were added.</remarks>
public sealed class DesignerEvent
{
    private readonly List<Action> _bound = new();
    private readonly List<Action> _subscribers = new();

    /// <summary>Calls from scene data, in listed order.</summary>
    public IReadOnlyList<Action> BoundCalls => _bound;

    public int SubscriberCount => _bound.Count + _subscribers.Count;

    public void Subscribe(Action subscriber) => _subscribers.Add(subscriber);
    public void Unsubscribe(Action subscriber) => _subscribers.Remove(subscriber);
    public void UnsubscribeAll() => _subscribers.Clear();

    /// <summary>Adds a call bound by the scene loader.</summary>
    public void Bind(Action call) => _bound.Add(call);

    public void Raise()
    {
        // Indexed loops: a call may add subscribers; those added now run from the next raise on.
        var bound = _bound.Count;
        for (var i = 0; i < bound && i < _bound.Count; i++) _bound[i]();
        var subscribers = _subscribers.Count;
        for (var i = 0; i < subscribers && i < _subscribers.Count; i++) _subscribers[i]();
    }
}

/// <summary>A designer event that carries two values to its subscribers.</summary>
public sealed class DesignerEvent<T1, T2>
{
    private readonly List<Action<T1, T2>> _bound = new();
    private readonly List<Action<T1, T2>> _subscribers = new();

    public int SubscriberCount => _bound.Count + _subscribers.Count;

    public void Subscribe(Action<T1, T2> subscriber) => _subscribers.Add(subscriber);
    public void Unsubscribe(Action<T1, T2> subscriber) => _subscribers.Remove(subscriber);
    public void UnsubscribeAll() => _subscribers.Clear();

    /// <summary>Adds a call bound by the scene loader: either taking both values, or ignoring them.</summary>
    public void Bind(Action<T1, T2> call) => _bound.Add(call);

    public void Raise(T1 a, T2 b)
    {
        var bound = _bound.Count;
        for (var i = 0; i < bound && i < _bound.Count; i++) _bound[i](a, b);
        var subscribers = _subscribers.Count;
        for (var i = 0; i < subscribers && i < _subscribers.Count; i++) _subscribers[i](a, b);
    }
}
