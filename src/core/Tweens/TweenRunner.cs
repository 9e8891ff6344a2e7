using System.Numerics;

namespace Velmora.Core;

/// <summary>Runs value and transform tweens: a change spread over scaled seconds along an <see cref="Ease"/> curve.</summary>
/// <remarks>
/// <para>Game code reaches it as <c>World.Tweens</c>; each call starts a tween at once and returns its handle:</para>
/// <code>
/// World.Tweens.Value(bar, bar.Fill, 0.4f, 0.3f, Ease.InOutBack, v => bar.Fill = v);
/// World.Tweens.Scale(Transform, scale, 0.5f, Ease.Bounce).Delay(0.04f);
/// World.Tweens.RotateBy(Transform, new Vector3(0f, 30f, 0f), 0.5f, Ease.Linear).Loop();
/// World.Tweens.Move(Transform, target, 0.4f, Ease.InOut).WhenDone(Land);
/// </code>
/// <para>
/// Tweens advance once per frame in the tween pass, after routines and invocations; one made during a frame first moves
/// in the next frame's pass, so a 0.25 s tween made at 60 frames a second reaches its end 15 frames later, exactly on
/// its end value. Start values are read when the delay is over. Several tweens may drive the same object; none cancels
/// another. A tween whose object (or, for a value tween, owning component) is destroyed stops without a word;
/// a callback that throws is logged and ends its tween. Nothing here allocates per frame.
/// </para>
/// </remarks>
public sealed class TweenRunner
{
    private readonly GameWorld _world;
    private readonly List<TweenRecord> _running = new();
    private readonly Stack<TweenRecord> _free = new();

    internal TweenRunner(GameWorld world) => _world = world;

    /// <summary>Makes records until this many are running or free, with room in the lists for all of them: called as a scene loads, so play starts none.</summary>
    internal void Reserve(int count)
    {
        _running.EnsureCapacity(count);
        _free.EnsureCapacity(count);
        while (_free.Count + _running.Count < count) _free.Push(new TweenRecord());
    }

    /// <summary>Tweens currently running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in _running)
                if (r.Alive) n++;
            return n;
        }
    }

    /// <summary>Calls onUpdate with a float going from one value to another; it stops when the owner is destroyed.</summary>
    public TweenHandle Value(Component owner, float from, float to, float seconds, Ease ease, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(onUpdate);
        var r = Make(TweenKind.Value, seconds, ease);
        r.Owner = owner;
        r.FromValue = from;
        r.ToValue = to;
        r.Updated = onUpdate;
        return new TweenHandle(r);
    }

    /// <summary>Moves the world position from where it is to a point.</summary>
    public TweenHandle Move(Transform target, Vector3 to, float seconds, Ease ease) =>
        new(Vector(TweenKind.Move, target, to, seconds, ease));

    /// <summary>Changes the local scale from what it is to a scale.</summary>
    public TweenHandle Scale(Transform target, Vector3 to, float seconds, Ease ease) =>
        new(Vector(TweenKind.Scale, target, to, seconds, ease));

    /// <summary>Turns by Euler angles in degrees (yaw about y, pitch about x, roll about z) in local or world space.</summary>
    /// <remarks>The eased fraction scales the angles, so a 360° turn goes all the way round and an overshooting curve turns past the end.</remarks>
    public TweenHandle RotateBy(Transform target, Vector3 eulerDegrees, float seconds, Ease ease, RelativeTo space = RelativeTo.Local)
    {
        var r = Vector(TweenKind.RotateBy, target, eulerDegrees, seconds, ease);
        r.Space = space;
        return new TweenHandle(r);
    }

    private TweenRecord Vector(TweenKind kind, Transform target, Vector3 to, float seconds, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(target);
        var r = Make(kind, seconds, ease);
        r.Target = target;
        r.To = to;
        return r;
    }

    private TweenRecord Make(TweenKind kind, float seconds, Ease ease)
    {
        var r = _free.Count > 0 ? _free.Pop() : new TweenRecord();
        r.Alive = true;
        r.Kind = kind;
        r.Ease = ease;
        r.Duration = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        r.DelayLeft = 0f;
        r.Elapsed = 0f;
        r.Looping = false;
        r.Began = false;
        r.IssuedFrame = _world.Clock.Frame;
        _running.Add(r);
        return r;
    }

    internal void Update()
    {
        var clock = _world.Clock;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.Alive || r.IssuedFrame == clock.Frame) continue;
            if (r.IsOrphaned)
            {
                r.Kill();
                continue;
            }
            if (r.IsLeaving) continue;
            var source = r.Source;
            try
            {
                Advance(r, clock.ScaledFrameSeconds);
            }
            catch (Exception e)
            {
                if (r.Alive) r.Kill();
                _world.ReportException(source, e);
            }
        }
        Compact();
    }

    private static void Advance(TweenRecord r, float seconds)
    {
        if (r.DelayLeft > 0f)
        {
            r.DelayLeft -= seconds;
            if (r.DelayLeft > 0f) return;
            seconds = -r.DelayLeft;
            r.DelayLeft = 0f;
        }
        if (!r.Began)
        {
            Begin(r);
            r.Began = true;
        }
        r.Elapsed += seconds;
        // The same tolerance as timed routines, so a tween of n frames' length ends on frame n.
        if (r.Elapsed + 1e-6f < r.Duration)
        {
            Apply(r, Easing.Evaluate(r.Ease, r.Elapsed / r.Duration), false);
            return;
        }
        if (r.Looping)
        {
            // Carry the overshoot into the next round; a rotate-by round starts where the last one ended.
            var rounds = r.Duration > 0f ? MathF.Floor((r.Elapsed + 1e-6f) / r.Duration) : 1f;
            r.Elapsed = r.Duration > 0f ? MathF.Max(0f, r.Elapsed - rounds * r.Duration) : 0f;
            if (r.Kind == TweenKind.RotateBy) r.StartRotation = Turned(r, r.StartRotation, rounds);
            Apply(r, r.Duration > 0f ? Easing.Evaluate(r.Ease, r.Elapsed / r.Duration) : 1f, false);
            return;
        }
        Apply(r, 1f, true);
        if (!r.Alive) return; // cancelled from its own update
        var completed = r.Completed;
        r.Kill();
        completed?.Invoke();
    }

    private static void Begin(TweenRecord r)
    {
        switch (r.Kind)
        {
            case TweenKind.Move:
                r.From = r.Target!.Position;
                break;
            case TweenKind.Scale:
                r.From = r.Target!.LocalScale;
                break;
            case TweenKind.RotateBy:
                r.StartRotation = r.Space == RelativeTo.Local ? r.Target!.LocalRotation : r.Target!.Rotation;
                break;
        }
    }

    /// <summary>Sets the tweened property at eased progress e; at the end the exact end value.</summary>
    private static void Apply(TweenRecord r, float e, bool end)
    {
        switch (r.Kind)
        {
            case TweenKind.Value:
                r.Updated!(end ? r.ToValue : r.FromValue + (r.ToValue - r.FromValue) * e);
                break;
            case TweenKind.Move:
                r.Target!.Position = end ? r.To : r.From + (r.To - r.From) * e;
                break;
            case TweenKind.Scale:
                r.Target!.LocalScale = end ? r.To : r.From + (r.To - r.From) * e;
                break;
            case TweenKind.RotateBy:
                var rotation = Turned(r, r.StartRotation, e);
                if (r.Space == RelativeTo.Local) r.Target!.LocalRotation = rotation;
                else r.Target!.Rotation = rotation;
                break;
        }
    }

    private static Quaternion Turned(TweenRecord r, Quaternion start, float fraction)
    {
        var turn = Maths.FromEuler(r.To * fraction);
        return r.Space == RelativeTo.Local ? start * turn : turn * start;
    }

    /// <summary>Ends at once the tweens of an object and its descendants, without their completion callbacks.</summary>
    internal void CancelIn(SceneObject root)
    {
        foreach (var r in _running)
        {
            if (!r.Alive) continue;
            for (var t = (r.Kind == TweenKind.Value ? r.Owner!.Object : r.Target!.Object).Transform; t != null; t = t.Parent)
            {
                if (t != root.Transform) continue;
                r.Kill();
                break;
            }
        }
        Compact();
    }

    /// <summary>Ends the tweens of destroyed objects now rather than at the next update.</summary>
    internal void DropOrphans()
    {
        foreach (var r in _running)
            if (r.Alive && r.IsOrphaned) r.Kill();
        Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var r = _running[read];
            if (r.Alive) _running[write++] = r;
            else _free.Push(r);
        }
        if (write < _running.Count) _running.RemoveRange(write, _running.Count - write);
    }
}
