namespace Velmora.Core;

/// <summary>Calls named methods of components after a delay, once or repeating.</summary>
/// <remarks>
/// Invocations keep running while their object is inactive and end when it is destroyed.
/// A zero delay means the next tick; a repeating invocation carries its overshoot into the next period.
/// </remarks>
public sealed class InvocationScheduler
{
    private readonly GameWorld _world;
    private readonly List<Invocation> _pending = new();
    private readonly Stack<Invocation> _free = new();
    private int _dead;

    internal InvocationScheduler(GameWorld world) => _world = world;

    public int Count => _pending.Count - _dead;

    /// <summary>Makes records until this many are running or free, with room in the lists for all of them: called as a scene loads, so play starts none.</summary>
    internal void Reserve(int count)
    {
        _pending.EnsureCapacity(count);
        _free.EnsureCapacity(count);
        while (_free.Count + _pending.Count < count) _free.Push(new Invocation());
    }

    internal void Schedule(Component owner, string methodName, float delay, float period)
    {
        var action = MemberLookup.Action(owner.GetType(), methodName);
        if (action == null)
        {
            Log.Error("{0}: no parameterless method {1} to invoke", owner, methodName);
            return;
        }
        var clock = _world.Clock;
        var invocation = _free.Count > 0 ? _free.Pop() : new Invocation();
        invocation.Owner = owner;
        invocation.Name = methodName;
        invocation.Action = action;
        invocation.DueAt = clock.GameTime + Math.Max(0f, delay);
        invocation.Period = period;
        invocation.IssuedFrame = clock.Frame;
        invocation.Alive = true;
        _pending.Add(invocation);
    }

    internal bool IsPending(Component owner, string methodName)
    {
        foreach (var i in _pending)
            if (i.Alive && i.Owner == owner && i.Name == methodName) return true;
        return false;
    }

    internal void Cancel(Component owner, string methodName)
    {
        foreach (var i in _pending)
            if (i.Alive && i.Owner == owner && i.Name == methodName) Kill(i);
    }

    internal void CancelAll(Component owner)
    {
        foreach (var i in _pending)
            if (i.Alive && i.Owner == owner) Kill(i);
    }

    internal void CancelAll(SceneObject obj)
    {
        foreach (var i in _pending)
            if (i.Alive && i.Owner.Object == obj) Kill(i);
    }

    internal void RunDue()
    {
        var clock = _world.Clock;
        var count = _pending.Count;
        for (var n = 0; n < count; n++)
        {
            var inv = _pending[n];
            if (!inv.Alive || inv.IssuedFrame >= clock.Frame || clock.GameTime + 1e-6 < inv.DueAt) continue;
            if (inv.Owner.Object.PendingDestroy) continue; // cancelled when the object goes at the end of the frame
            if (inv.Owner.IsDestroyed)
            {
                Kill(inv);
                continue;
            }
            if (inv.Period > 0f)
            {
                inv.DueAt += inv.Period;
                // A period shorter than the frame runs once per frame; the backlog is not replayed.
                if (inv.DueAt + 1e-6 < clock.GameTime) inv.DueAt = clock.GameTime;
            }
            else if (inv.Period == 0f)
            {
                inv.IssuedFrame = clock.Frame;
            }
            else
            {
                Kill(inv);
            }
            try
            {
                inv.Action(inv.Owner);
            }
            catch (Exception e)
            {
                _world.ReportException(inv.Owner, e);
            }
        }
        Compact();
    }

    private void Kill(Invocation i)
    {
        i.Alive = false;
        _dead++;
    }

    /// <summary>Drops finished and cancelled invocations, keeping their records for the next ones.</summary>
    internal void Compact()
    {
        if (_dead == 0) return;
        var write = 0;
        for (var read = 0; read < _pending.Count; read++)
        {
            var i = _pending[read];
            if (i.Alive)
            {
                _pending[write++] = i;
                continue;
            }
            i.Owner = null!;
            i.Action = null!;
            _free.Push(i);
        }
        _pending.RemoveRange(write, _pending.Count - write);
        _dead = 0;
    }

    private sealed class Invocation
    {
        public Component Owner = null!;
        public string Name = "";
        public Action<Component> Action = null!;
        public double DueAt;
        public float Period;
        public long IssuedFrame;
        public bool Alive;
    }
}
