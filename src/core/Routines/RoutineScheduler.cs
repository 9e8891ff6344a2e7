namespace Velmora.Core;

/// <summary>Runs the resumable routines of every component: starts them, resumes them after their waits, stops them.</summary>
/// <remarks>
/// A routine that ends, however it ends, is disposed, so its <c>finally</c> blocks and <c>using</c> scopes run. Stops walk the
/// list by index: a disposed routine's <c>finally</c> block may start another.
/// </remarks>
public sealed class RoutineScheduler
{
    private readonly GameWorld _world;
    private readonly List<RoutineRecord> _running = new();
    private readonly Stack<RoutineRecord> _free = new();
    private int _dead;

    internal RoutineScheduler(GameWorld world) => _world = world;

    /// <summary>Makes records until this many are running or free, with room in the lists for all of them: called as a scene loads, so play starts none.</summary>
    internal void Reserve(int count)
    {
        _running.EnsureCapacity(count);
        _free.EnsureCapacity(count);
        while (_free.Count + _running.Count < count) _free.Push(new RoutineRecord());
    }

    /// <summary>Routines currently running.</summary>
    public int Count => _running.Count - _dead;

    internal RoutineHandle Start(Component owner, string methodName)
    {
        var factory = MemberLookup.Routine(owner.GetType(), methodName);
        if (factory == null)
        {
            Log.Error("Routine '{0}' not found on {1}", methodName, owner);
            return default;
        }
        if (!CanRun(owner, methodName, null)) return default;
        return Start(owner, factory(owner), methodName);
    }

    internal RoutineHandle Start(Component owner, IEnumerator<Wait> body, string? name)
    {
        if (name == null && !CanRun(owner, null, body)) return default;
        var record = _free.Count > 0 ? _free.Pop() : new RoutineRecord();
        record.Alive = true;
        record.Owner = owner;
        record.Body = body;
        record.Name = name;
        _running.Add(record);
        var handle = new RoutineHandle(record);
        Step(record);
        return handle;
    }

    /// <summary>Whether the owner can run a routine, named or given as its body (whose type names it only in the error).</summary>
    private static bool CanRun(Component owner, string? name, IEnumerator<Wait>? body)
    {
        if (owner.Object != null && owner.Object.ActiveInScene && !owner.IsDestroyed) return true;
        Log.Error("Routine '{0}' couldn't be started because {1} is inactive", name ?? body!.GetType().Name, owner);
        return false;
    }

    /// <summary>
    /// Wakes a routine waiting idle: it goes on at once, from its idle wait, as a routine started now would (after the others
    /// running); a handle to a run that is not idle is given back as it is.
    /// </summary>
    internal RoutineHandle Wake(RoutineHandle handle)
    {
        if (!handle.IsIdle) return handle;
        var r = handle.Record!;
        var (owner, body, name) = (r.Owner, r.Body, r.Name);
        Release(r);
        return Start(owner, body, name);
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning) Kill(handle.Record!);
    }

    internal void Stop(Component owner, string methodName)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Alive && r.Owner == owner && r.Name == methodName) Kill(r);
        }
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Alive && r.Owner == owner) Kill(r);
        }
    }

    /// <summary>Stops the routines of every component of the object (it was deactivated or destroyed).</summary>
    internal void StopAll(SceneObject obj)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Alive && r.Owner.Object == obj) Kill(r);
        }
    }

    /// <summary>Resumes routines waiting for a later frame or whose seconds have passed.</summary>
    internal void ResumeFrameWaits() => Resume(static (r, clock) =>
        r.IssuedFrame < clock.Frame &&
        (r.Kind == WaitKind.NextFrame || (r.Kind == WaitKind.Seconds && clock.GameTime + 1e-6 >= r.ResumeAt)));

    internal void ResumeEndOfFrame() => Resume(static (r, clock) => r.Kind == WaitKind.EndOfFrame);

    internal void ResumePhysicsStep() => Resume(static (r, clock) => r.Kind == WaitKind.PhysicsStep && r.IssuedStep < clock.PhysicsSteps);

    private void Resume(Func<RoutineRecord, Clock, bool> due)
    {
        var clock = _world.Clock;
        // Routines started during the pass land beyond this count; they have had their first step
        // and wait for a later pass.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            // Routines of an object queued for destruction wait to be stopped with it.
            if (r.Alive && due(r, clock) && !r.Owner.Object.PendingDestroy) Step(r);
        }
        Compact();
    }

    private void Step(RoutineRecord r)
    {
        var body = r.Body;
        var owner = r.Owner;
        bool more;
        r.Stepping = true;
        try
        {
            more = body.MoveNext();
        }
        catch (Exception e)
        {
            _world.ReportException(owner, e);
            more = false;
        }
        r.Stepping = false;
        if (!r.Alive)
        {
            // Stopped from inside its own step: disposed now that the step has returned.
            Dispose(body, owner);
            return;
        }
        if (!more)
        {
            Kill(r);
            return;
        }
        var wait = r.Body.Current;
        var clock = _world.Clock;
        r.Kind = wait.Kind;
        r.IssuedFrame = clock.Frame;
        r.IssuedStep = clock.PhysicsSteps;
        r.ResumeAt = clock.GameTime + wait.Seconds;
    }

    private void Kill(RoutineRecord r)
    {
        var body = r.Body;
        var owner = r.Owner;
        var stepping = r.Stepping;
        Release(r);
        if (!stepping) Dispose(body, owner);
    }

    /// <summary>Ends the record's run (its body is the caller's to dispose or keep); the record goes back to the pool at the next compaction.</summary>
    private void Release(RoutineRecord r)
    {
        r.Alive = false;
        r.Generation++;
        r.Owner = null!;
        r.Body = null!;
        r.Name = null;
        _dead++;
    }

    private void Dispose(IEnumerator<Wait> body, Component owner)
    {
        try
        {
            body.Dispose();
        }
        catch (Exception e)
        {
            _world.ReportException(owner, e);
        }
    }

    private void Compact()
    {
        if (_dead == 0) return;
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var r = _running[read];
            // Keeps the survivors in order: live, dead, live leaves write at 2, and the one
            // leftover slot is cut off below.
            if (r.Alive) _running[write++] = r;
            else _free.Push(r);
        }
        _running.RemoveRange(write, _running.Count - write);
        _dead = 0;
    }
}
