using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Velmora.Core;

/// <summary>
/// Finds the pairs with a trigger that overlap after a step and compares them with the step before: new pairs enter, missing pairs exit.
/// </summary>
/// <remarks>
/// The simulation gives no response to trigger pairs and tests none between two bodies that are not dynamic, so this pass does the
/// finding itself, for every kind of body. A pair needs at least one collider on a body; two colliders of one body never pair.
/// Colliders that moved far in the step are tested along their path, so a fast small body cannot skip a trigger. Pairs where no
/// component of either object has a trigger callback are left out; an object that gains one inside a trigger enters it at the next step.
/// </remarks>
internal sealed class TriggerTracker
{
    private readonly PhysicsWorld _physics;
    private List<ContactPair> _previous = new();
    private List<ContactPair> _current = new();

    public readonly List<ContactPair> Entered = new();
    public readonly List<ContactPair> Exited = new();

    public TriggerTracker(PhysicsWorld physics) => _physics = physics;

    /// <summary>Room in the contact lists for as many pairs as the scene has colliders, made as it loads.</summary>
    public void Reserve(int pairs)
    {
        _previous.EnsureCapacity(pairs);
        _current.EnsureCapacity(pairs);
        Entered.EnsureCapacity(pairs);
        Exited.EnsureCapacity(pairs);
    }

    /// <param name="records">The colliders' records, by their place in the list: only the colliders that search are read.</param>
    public void Update(List<Collider> colliders, ReadOnlySpan<ColliderRecord> records, ColliderIndex index)
    {
        _current.Clear();
        Entered.Clear();
        Exited.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            ref readonly var r = ref records[i];
            if (!r.Placed) continue;
            if (r.Trigger) Collect(colliders[i], index, triggersOnly: false);
            else if (r.Body >= 0 && _physics.TravelOfSlot(r.Body).LengthSquared() > r.FarSquared) Collect(colliders[i], index, triggersOnly: true);
        }
        PairOrder.Sort(_current);
        RemoveRepeats(_current);

        int i0 = 0, j0 = 0;
        while (i0 < _current.Count || j0 < _previous.Count)
        {
            if (j0 >= _previous.Count || (i0 < _current.Count && _current[i0].Key < _previous[j0].Key))
            {
                Entered.Add(_current[i0++]);
            }
            else if (i0 >= _current.Count || _previous[j0].Key < _current[i0].Key)
            {
                if (_previous[j0].IsLive) Exited.Add(_previous[j0]);
                j0++;
            }
            else
            {
                var now = _current[i0++];
                var before = _previous[j0++];
                if (now.GenerationA != before.GenerationA || now.GenerationB != before.GenerationB) Entered.Add(now);
            }
        }
        (_previous, _current) = (_current, _previous);
    }

    /// <summary>Drops every pair of a collider that left the simulation, without an exit.</summary>
    public void Forget(Collider c)
    {
        var write = 0;
        for (var read = 0; read < _previous.Count; read++)
            if (!_previous[read].Involves(c)) _previous[write++] = _previous[read];
        _previous.RemoveRange(write, _previous.Count - write);
    }

    public void Clear()
    {
        _previous.Clear();
        _current.Clear();
    }

    /// <summary>Empties the lists of the last step's changes, which nothing reads after their dispatch.</summary>
    public void ReleaseDispatched()
    {
        _current.Clear();
        Entered.Clear();
        Exited.Clear();
    }

    private void Collect(Collider query, ColliderIndex index, bool triggersOnly)
    {
        _queryHears = Hears(query);
        var travel = _physics.TravelOf(query.Sim.Owner);
        var b = query.PlacedBounds;
        var box = new Bounds(Vector3.Min(b.Min, b.Min - travel), Vector3.Max(b.Max, b.Max - travel));
        var visitor = new Candidates(this, query, travel, triggersOnly);
        index.Query(box, -1, ref visitor);
    }

    private void Consider(Collider query, Collider other, Vector3 travel, bool triggersOnly)
    {
        if (other == query || !other.Sim.Attached || other.Sim.Proxy == null) return;
        if (triggersOnly && !other.Sim.PlacedTrigger) return;
        if (query.Sim.Owner == other.Sim.Owner) return; // one body, or two static colliders
        // A pair nobody on either side hears is not kept: a play area over a swarm would otherwise track every bug in it.
        if (!_queryHears && !Hears(other)) return;
        var path = travel - _physics.TravelOf(other.Sim.Owner);
        if (Touches(query.Placed, query.Sim.Proxy!.Volume, other.Placed, other.Sim.Proxy.Volume, path)) _current.Add(ContactPair.Of(query, other));
    }

    /// <summary>True when volume a, swept back along <paramref name="path"/> (its motion relative to b this step), meets volume b.</summary>
    internal static bool Touches(in ColliderVolume a, RigidBodyShape shapeA, in ColliderVolume b, RigidBodyShape shapeB, Vector3 path)
    {
        var still = path.LengthSquared() < 1e-10f;
        if (a.Shape == ColliderShape.Sphere && b.Shape == ColliderShape.Sphere)
        {
            var reach = a.Radius + b.Radius;
            var d2 = still
                ? Vector3.DistanceSquared(a.Center, b.Center)
                : ColliderVolume.SegmentDistanceSquared(b.Center, a.Center - path, a.Center);
            return d2 <= reach * reach;
        }
        if (still)
        {
            if (a.Shape == ColliderShape.Sphere) return b.OverlapsSphere(a.Center, a.Radius);
            if (b.Shape == ColliderShape.Sphere) return a.OverlapsSphere(b.Center, b.Radius);
            return NarrowPhase.Overlap(shapeA, shapeB, a.Rotation, b.Rotation, a.Center, b.Center);
        }
        // A sphere past a box is plain away from the box's surface; the narrow phase judges only the sweeps that graze it.
        if (a.Shape == ColliderShape.Box && b.Shape == ColliderShape.Sphere && SphereAlongBox(a, b.Center, path, b.Radius) is { } seen) return seen;
        if (b.Shape == ColliderShape.Box && a.Shape == ColliderShape.Sphere && SphereAlongBox(b, a.Center, -path, a.Radius) is { } met) return met;
        var swept = new SweptVolume(shapeA, Vector3.Transform(-path, Quaternion.Conjugate(a.Rotation)));
        return NarrowPhase.Overlap(swept, shapeB, a.Rotation, b.Rotation, a.Center, b.Center);
    }

    /// <summary>How far a sweep may pass from a box's surface and still be left to the narrow phase.</summary>
    private const float Graze = 1e-3f;

    /// <summary>
    /// A sphere whose centre runs from <paramref name="from"/> along <paramref name="path"/> (both relative to the box where it is):
    /// true when it plainly meets the box, false when it plainly misses it, nothing when it passes within <see cref="Graze"/> of it.
    /// </summary>
    private static bool? SphereAlongBox(in ColliderVolume box, Vector3 from, Vector3 path, float radius)
    {
        var toBox = Quaternion.Conjugate(box.Rotation);
        var half = box.Size * 0.5f;
        var start = Vector3.Transform(from - box.Center, toBox);
        var end = start + Vector3.Transform(path, toBox);
        var atStart = Vector3.Distance(start, Vector3.Clamp(start, -half, half));
        var atEnd = Vector3.Distance(end, Vector3.Clamp(end, -half, half));
        if (MathF.Min(atStart, atEnd) < radius - Graze) return true;
        // The distance to a box changes no faster than the centre moves, so nowhere on the way is it below this.
        if ((atStart + atEnd - path.Length()) * 0.5f > radius + Graze) return false;
        return null;
    }

    private const Callbacks TriggerCallbacks = Callbacks.TriggerEntered | Callbacks.TriggerExited;

    private bool _queryHears;

    /// <summary>True when a component of the collider's object (enabled or not) has a trigger callback.</summary>
    private static bool Hears(Collider c) => (c.Object.HeldCallbacks & TriggerCallbacks) != 0;

    private static void RemoveRepeats(List<ContactPair> sorted)
    {
        if (sorted.Count < 2) return;
        var write = 1;
        for (var read = 1; read < sorted.Count; read++)
            if (sorted[read].Key != sorted[write - 1].Key) sorted[write++] = sorted[read];
        sorted.RemoveRange(write, sorted.Count - write);
    }

    private readonly struct Candidates : IColliderVisitor
    {
        private readonly TriggerTracker _tracker;
        private readonly Collider _query;
        private readonly Vector3 _travel;
        private readonly bool _triggersOnly;

        public Candidates(TriggerTracker tracker, Collider query, Vector3 travel, bool triggersOnly)
        {
            _tracker = tracker;
            _query = query;
            _travel = travel;
            _triggersOnly = triggersOnly;
        }

        public void Visit(Collider collider, in Vector4 sphere, int serial) => _tracker.Consider(_query, collider, _travel, _triggersOnly);
    }
}
