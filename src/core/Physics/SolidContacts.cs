using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Core;

/// <summary>
/// Keeps the solid pairs in contact from the simulation's begin and end events, and tells after each step which pairs began and which stay.
/// </summary>
/// <remarks>
/// Events arrive inside the step and are only recorded there (the simulation recycles its arbiters); they are resolved after it.
/// Removing a shape raises no end event, so a collider that leaves the simulation is forgotten here explicitly.
/// </remarks>
internal sealed class SolidContacts
{
    private readonly List<Event> _events = new();
    private readonly List<ContactPair> _table = new();

    public readonly List<ContactPair> Entered = new();
    public readonly List<ContactPair> Staying = new();

    /// <summary>Room in the contact lists for as many pairs as the scene has colliders, made as it loads.</summary>
    public void Reserve(int pairs)
    {
        _events.EnsureCapacity(pairs);
        _table.EnsureCapacity(pairs);
        Entered.EnsureCapacity(pairs);
        Staying.EnsureCapacity(pairs);
    }

    public SolidContacts()
    {
        BeginHandler = OnBegin;
        EndHandler = OnEnd;
    }

    public Action<Arbiter> BeginHandler { get; }
    public Action<Arbiter> EndHandler { get; }

    /// <summary>Resolves the step's events, then lists the pairs that began in it and those that go on.</summary>
    /// <param name="crowd">A pair the crowd pass had touching goes on here without beginning again.</param>
    public void Process(long step, Jitter2.World world, CrowdSpacing crowd)
    {
        Entered.Clear();
        Staying.Clear();
        foreach (var e in _events)
        {
            var a = e.A.Owner;
            var b = e.B.Owner;
            var key = a.Serial < b.Serial ? ContactPair.KeyOf(a, b) : ContactPair.KeyOf(b, a);
            var at = Search(key);
            if (e.Begins)
            {
                if (at >= 0 || !a.Sim.Attached || !b.Sim.Attached || a.Sim.Proxy != e.A || b.Sim.Proxy != e.B) continue;
                var pair = ContactPair.Of(a, b);
                var flipped = pair.A != a;
                pair.ShapeA = flipped ? e.B : e.A;
                pair.ShapeB = flipped ? e.A : e.B;
                pair.Point = e.Point;
                pair.Normal = flipped ? -e.Normal : e.Normal;
                var goesOn = crowd.Touched(key);
                pair.Began = goesOn ? step - 1 : step;
                _table.Insert(~at, pair);
                if (!goesOn) Entered.Add(pair);
            }
            else if (at >= 0 && (_table[at].ShapeA == e.A || _table[at].ShapeA == e.B))
            {
                _table.RemoveAt(at);
            }
        }
        _events.Clear();

        var write = 0;
        for (var read = 0; read < _table.Count; read++)
        {
            var pair = _table[read];
            if (pair.Began != step)
            {
                var a = pair.ShapeA!;
                var b = pair.ShapeB!;
                var lowFirst = a.ShapeId < b.ShapeId;
                if (!pair.IsLive || !world.GetArbiter(lowFirst ? a.ShapeId : b.ShapeId, lowFirst ? b.ShapeId : a.ShapeId, out var arbiter))
                    continue;
                Read(arbiter, out pair.Point, out var normal);
                pair.Normal = arbiter.Body1 == a.RigidBody ? normal : -normal;
                Staying.Add(pair);
            }
            _table[write++] = pair;
        }
        _table.RemoveRange(write, _table.Count - write);
        PairOrder.Sort(Entered);
    }

    /// <summary>True when the pair is in contact as far as the simulation's events say.</summary>
    public bool Holds(long key) => Search(key) >= 0;

    /// <summary>Drops every pair of a collider whose shape left the simulation, without a callback.</summary>
    public void Forget(Collider c)
    {
        var write = 0;
        for (var read = 0; read < _table.Count; read++)
            if (!_table[read].Involves(c)) _table[write++] = _table[read];
        _table.RemoveRange(write, _table.Count - write);
    }

    public void Clear()
    {
        _events.Clear();
        _table.Clear();
    }

    /// <summary>Empties the lists of the last step's contacts, which nothing reads after their dispatch.</summary>
    public void ReleaseDispatched()
    {
        _events.Clear();
        Entered.Clear();
        Staying.Clear();
    }

    private int Search(long key)
    {
        int lo = 0, hi = _table.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var k = _table[mid].Key;
            if (k == key) return mid;
            if (k < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    private void OnBegin(Arbiter arbiter)
    {
        if (!Shapes(arbiter, out var a, out var b)) return;
        Read(arbiter, out var point, out var normal);
        _events.Add(new Event(true, a, b, point, normal));
    }

    private void OnEnd(Arbiter arbiter)
    {
        if (Shapes(arbiter, out var a, out var b)) _events.Add(new Event(false, a, b, default, default));
    }

    /// <summary>The arbiter's shape on Body1 and its shape on Body2 (the normal points from the first toward the second).</summary>
    private static bool Shapes(Arbiter arbiter, out BoundShape a, out BoundShape b)
    {
        ref var key = ref arbiter.Handle.Data.Key;
        a = (Find(arbiter.Body1, key.Key1) ?? Find(arbiter.Body1, key.Key2))!;
        b = (Find(arbiter.Body2, key.Key2) ?? Find(arbiter.Body2, key.Key1))!;
        return a != null && b != null;
    }

    private static BoundShape? Find(JBody body, ulong id)
    {
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == id) return shapes[i] as BoundShape;
        return null;
    }

    /// <summary>The mean of the arbiter's contact points, and its normal from Body1 toward Body2.</summary>
    private static void Read(Arbiter arbiter, out Vector3 point, out Vector3 normal)
    {
        ref var data = ref arbiter.Handle.Data;
        Vector3 p1 = arbiter.Body1.Position;
        Vector3 p2 = arbiter.Body2.Position;
        var sum = Vector3.Zero;
        normal = Vector3.Zero;
        var count = 0;
        for (var k = 0; k < 4; k++)
        {
            if ((data.UsageMask & (1u << k)) == 0) continue;
            ref var c = ref ContactAt(ref data, k);
            sum += ((Vector3)c.RelativePosition1 + p1 + (Vector3)c.RelativePosition2 + p2) * 0.5f;
            if (count++ == 0) normal = c.Normal;
        }
        point = count > 0 ? sum / count : (p1 + p2) * 0.5f;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int k)
    {
        if (k == 0) return ref data.Contact0;
        if (k == 1) return ref data.Contact1;
        if (k == 2) return ref data.Contact2;
        return ref data.Contact3;
    }

    private readonly record struct Event(bool Begins, BoundShape A, BoundShape B, Vector3 Point, Vector3 Normal);
}
