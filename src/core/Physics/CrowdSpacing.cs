using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Core;

/// <summary>
/// Keeps crowd bodies apart without the rigid-body solver: dynamic bodies that cannot turn and feel no gravity, each a single
/// sphere about its centre on its own object — a swarm's bugs.
/// </summary>
/// <remarks>
/// A crowd body with anything else within reach of its move (<see cref="SolidSurroundings"/>) is near: it and its pairs with other near
/// crowd bodies go through the simulation as before. Every other crowd body is free: its end position (its move target, or where its
/// velocity takes it) is pushed out of the crowd bodies it would overlap, by their masses (a near one does not give way), a few times
/// over; it sleeps in the simulation and is put there straight, which is all the simulation would have done with it. A near body
/// pushed by free ones is sent to its place as a move, so the step still stops it at anything else. Thousands massed on one spot
/// would otherwise make one island of tens of thousands of contacts. Touching free pairs (closer than their radii and
/// <see cref="ContactMargin"/>) begin and stay as any solid contact does.
/// </remarks>
internal sealed class CrowdSpacing
{
    /// <summary>Passes over the crowd's overlaps each step.</summary>
    private const int Passes = 6;

    /// <summary>How far apart two crowd spheres may be and still touch.</summary>
    public const float ContactMargin = 0.02f;

    /// <summary>How much closer than touching two bodies may come during the passes, beyond which their pair is not looked at.</summary>
    private const float Slack = 0.1f;

    private int _count;
    private int[] _slot = new int[64];
    private Vector3[] _at = new Vector3[64];
    private float[] _radius = new float[64];
    private float[] _inverseMass = new float[64];
    private bool[] _near = new bool[64];
    private int[] _serial = new int[64];
    private int[] _generation = new int[64];
    private Callbacks[] _listens = new Callbacks[64];
    private bool[] _listensRead = new bool[64];
    private int[] _cell = new int[64];
    private int[] _order = new int[64];
    private int[] _cellStart = new int[130];
    private float _cellSize;
    private readonly SolidSurroundings _surroundings = new();

    private TouchList _touching = new();
    private TouchList _touchingBefore = new();
    private readonly List<(int A, int B)> _touches = new();
    private readonly List<Pair> _pairs = new();

    public readonly List<ContactPair> Entered = new();
    public readonly List<ContactPair> Staying = new();

    /// <summary>Room in the contact lists for as many pairs as the scene has colliders, made as it loads.</summary>
    public void Reserve(int pairs)
    {
        _touches.EnsureCapacity(pairs);
        _touching.Reserve(pairs);
        _touchingBefore.Reserve(pairs);
        _pairs.EnsureCapacity(pairs);
        Entered.EnsureCapacity(pairs);
        Staying.EnsureCapacity(pairs);
    }

    /// <summary>The crowd bodies in the slots, pushed apart and sent to their places for the coming step.</summary>
    /// <param name="motions">Beside each slot, what a body moved through the simulation needs.</param>
    /// <param name="travels">How far each slot's body moved in the last step.</param>
    /// <param name="colliderCount">How many of the records are in use.</param>
    public void Separate(BodySlot[] slots, SlotMotion[] motions, int slotCount, Vector3[] travels, ColliderRecord[] records, int colliderCount, float seconds)
    {
        _count = 0;
        var largest = 0f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        _touches.Clear();
        _surroundings.Build(records.AsSpan(0, colliderCount), travels);
        for (var s = 0; s < slotCount; s++)
        {
            ref var slot = ref slots[s];
            if (!slot.Crowd) continue;
            if (_count == _slot.Length) Grow();
            var radius = records[slot.SoleIndex].Sphere.W;
            var to = slot.HasMoveTarget ? slot.MoveTarget : slot.Ahead;
            var from = slot.StepStart;
            _slot[_count] = s;
            _radius[_count] = radius;
            _inverseMass[_count] = slot.InverseMass;
            _at[_count] = to;
            min = Vector3.Min(min, to);
            max = Vector3.Max(max, to);
            _serial[_count] = slot.SoleSerial;
            _generation[_count] = slot.SoleGeneration;
            _listensRead[_count] = false;
            _near[_count] = slot.Touching || _surroundings.Near(new Bounds(Vector3.Min(from, to) - new Vector3(radius), Vector3.Max(from, to) + new Vector3(radius)));
            if (radius > largest) largest = radius;
            _count++;
        }
        if (_count >= 2)
        {
            _cellSize = 2f * largest + ContactMargin;
            BuildCells(min, max);
            FindPairs();
            for (var pass = 0; pass < Passes; pass++)
                if (!Push(record: pass == 0)) break;
        }
        for (var i = 0; i < _count; i++) Send(ref slots[_slot[i]], ref motions[_slot[i]], _at[i], _near[i], seconds);
    }

    /// <summary>A crowd body that leaves the crowd (made kinematic, given gravity, a second collider) goes back to the simulation.</summary>
    public static void Rejoin(ref BodySlot slot)
    {
        if (!slot.Free) return;
        slot.Free = false;
        if (slot.Sole != null) slot.Sole.Sim.Free = false;
        Wake(slot.Body);
    }

    /// <summary>
    /// Sends a crowd body to where the crowd pass puts it: through the simulation when anything else is within reach of its move,
    /// straight there otherwise, with the body asleep in the simulation.
    /// </summary>
    private static void Send(ref BodySlot slot, ref SlotMotion motion, Vector3 to, bool near, float seconds)
    {
        if (near)
        {
            Rejoin(ref slot);
            if (!slot.HasMoveTarget && to == slot.Ahead) return;
            slot.HasMoveTarget = true;
            slot.MoveTarget = to;
            slot.BeginMove(ref motion, seconds);
            return;
        }
        // Alone with the crowd, the simulation would only carry the body along its velocity to its target: the write-back puts it there.
        if (!slot.Free)
        {
            slot.Free = true;
            slot.Sole!.Sim.Free = true;
            slot.Body.SetActivationState(false);
        }
        slot.HasMoveTarget = false;
        slot.MoveTarget = to;
    }

    /// <summary>Wakes a body that slept as a free crowd body, its place in the broad phase brought up to date.</summary>
    private static void Wake(JBody body)
    {
        body.Position = body.Position;
        body.SetActivationState(true);
    }

    /// <summary>After the step: the touching pairs found before it, as contacts that began in it or go on.</summary>
    /// <param name="solids">Pairs the simulation reports itself (a contact made before both bodies joined the crowd) are left to it.</param>
    public void Contacts(BodySlot[] slots, ColliderRecord[] records, SolidContacts solids)
    {
        Entered.Clear();
        Staying.Clear();
        (_touching, _touchingBefore) = (_touchingBefore, _touching);
        _touching.Clear();
        foreach (var (x, y) in _touches)
        {
            var (i, j) = _serial[x] < _serial[y] ? (x, y) : (y, x);
            _touching.Add(((long)_serial[i] << 32) | (uint)_serial[j], ((long)_generation[i] << 32) | (uint)_generation[j], i, j);
        }
        _touching.Sort();
        // Both lists in key order: one walk tells the pairs that go on from those that begin, and the contacts come out in key order.
        var before = _touchingBefore.Items;
        var b = 0;
        foreach (ref readonly var touch in _touching.Items)
        {
            var key = touch.Key;
            while (b < before.Length && before[b].Key < key) b++;
            var began = b == before.Length || before[b].Key != key || before[b].Generations != touch.Generations;
            var (i, j) = (touch.I, touch.J);
            if ((Listens(slots, i) & Flag(began)) == 0 && (Listens(slots, j) & Flag(began)) == 0) continue;
            if (solids.Holds(key)) continue;
            ref readonly var si = ref slots[_slot[i]];
            ref readonly var sj = ref slots[_slot[j]];
            var pair = ContactPair.Of(si.Sole!, sj.Sole!);
            var sa = records[si.SoleIndex].Sphere;
            var sb = records[sj.SoleIndex].Sphere;
            var pa = new Vector3(sa.X, sa.Y, sa.Z);
            var pb = new Vector3(sb.X, sb.Y, sb.Z);
            var normal = Maths.NormalizeSafe(pb - pa);
            pair.Normal = normal;
            // Halfway across the gap (or the overlap) between the two surfaces.
            pair.Point = pa + normal * (sa.W - (sa.W + sb.W - Vector3.Distance(pa, pb)) * 0.5f);
            (began ? Entered : Staying).Add(pair);
        }
    }

    /// <summary>True when the crowd pass had the pair touching at the last step.</summary>
    public bool Touched(long key) => _touching.Holds(key);

    /// <summary>Empties the lists of the last step's contacts, which nothing reads after their dispatch.</summary>
    public void ReleaseDispatched()
    {
        _touches.Clear();
        Entered.Clear();
        Staying.Clear();
    }

    public void Clear()
    {
        _touching.Clear();
        _touchingBefore.Clear();
        _touches.Clear();
        Entered.Clear();
        Staying.Clear();
    }

    /// <summary>The collision callbacks the crowd body's object may hear, read once a step and only for bodies that touch.</summary>
    private Callbacks Listens(BodySlot[] slots, int i)
    {
        if (_listensRead[i]) return _listens[i];
        _listensRead[i] = true;
        return _listens[i] = slots[_slot[i]].Transform.Object.HeldCallbacks & (Callbacks.CollisionEntered | Callbacks.CollisionStaying);
    }

    private static Callbacks Flag(bool began) => began ? Callbacks.CollisionEntered : Callbacks.CollisionStaying;

    /// <summary>
    /// Sorts the crowd into a grid of cells as wide as the largest touching distance: a dense block over the crowd's bounds (with a
    /// cell to spare on each side) when that is not much larger than the crowd, hashed buckets otherwise.
    /// </summary>
    /// <param name="min">The least of the bodies' places on each axis; <paramref name="max"/> the greatest.</param>
    private void BuildCells(Vector3 min, Vector3 max)
    {
        _origin = (Cell(min.X) - 1, Cell(min.Y) - 1, Cell(min.Z) - 1);
        long nx = Cell(max.X) - _origin.X + 2, ny = Cell(max.Y) - _origin.Y + 2, nz = Cell(max.Z) - _origin.Z + 2;
        var cells = nx * ny * nz;
        _dense = cells <= Math.Max(4096L, 16L * _count);
        int buckets;
        if (_dense)
        {
            buckets = (int)cells;
            _rows = ((int)nx, (int)(nx * ny));
        }
        else
        {
            buckets = 128;
            while (buckets < _count * 2) buckets *= 2;
        }
        if (_cellStart.Length < buckets + 2) _cellStart = new int[buckets + 2];
        Array.Clear(_cellStart, 0, buckets + 1);
        for (var i = 0; i < _count; i++)
        {
            var cell = CellOf(_at[i], buckets - 1);
            _cell[i] = cell;
            _cellStart[cell + 1]++;
        }
        // Each cell's end, then, filling backwards, each cell's start one place up: cell c holds [_cellStart[c + 1], _cellStart[c + 2]).
        for (var b = 0; b < buckets; b++) _cellStart[b + 1] += _cellStart[b];
        _cellStart[buckets + 1] = _count;
        for (var i = _count - 1; i >= 0; i--) _order[--_cellStart[_cell[i] + 1]] = i;
        _buckets = buckets;
    }

    private bool _dense;
    private (int X, int Y, int Z) _origin;
    private (int Y, int Z) _rows;

    private int CellOf(Vector3 p, int mask) => _dense
        ? Cell(p.X) - _origin.X + _rows.Y * (Cell(p.Y) - _origin.Y) + _rows.Z * (Cell(p.Z) - _origin.Z)
        : Bucket(Cell(p.X), Cell(p.Y), Cell(p.Z), mask);

    private int _buckets;

    /// <summary>Cells that hold a body's partners beside its own: the thirteen of the 26 about it that come after it, so each pair of cells is met once.</summary>
    private static readonly (int X, int Y, int Z)[] Forward = MakeForward();

    private static (int X, int Y, int Z)[] MakeForward()
    {
        var cells = new List<(int, int, int)>();
        for (var dx = -1; dx <= 1; dx++)
        for (var dy = -1; dy <= 1; dy++)
        for (var dz = -1; dz <= 1; dz++)
            if (dx > 0 || (dx == 0 && (dy > 0 || (dy == 0 && dz > 0)))) cells.Add((dx, dy, dz));
        return cells.ToArray();
    }

    /// <summary>Lists the pairs close enough to meet during the passes, each once (two cells sharing a bucket may list one twice: the second time it is already apart).</summary>
    private void FindPairs()
    {
        _pairs.Clear();
        if (_dense) FindPairsDense();
        else FindPairsHashed();
    }

    /// <summary>
    /// The dense grid's cells along x lie one after another, so the thirteen cells after a body's own are five runs: the next cell,
    /// the row above, and the three rows of the layer beyond.
    /// </summary>
    private void FindPairsDense()
    {
        var (row, layer) = _rows;
        // The first cell of each row of three; cell c's bodies are order[start[c + 1] .. start[c + 2]).
        int above = row - 1, beyondBelow = layer - row - 1, beyond = layer - 1, beyondAbove = layer + row - 1;
        var start = _cellStart.AsSpan(0, _buckets + 2);
        var order = _order.AsSpan(0, _count);
        // Cell by cell, so the rows of cells read for one body are at hand for the next.
        for (var at = 0; at < order.Length; at++)
        {
            var i = order[at];
            var own = _cell[i];
            // The rest of its own cell and the next one along x lie in one run.
            Consider(i, at + 1, start[own + 3], order);
            Consider(i, start[own + above + 1], start[own + above + 4], order);
            Consider(i, start[own + beyondBelow + 1], start[own + beyondBelow + 4], order);
            Consider(i, start[own + beyond + 1], start[own + beyond + 4], order);
            Consider(i, start[own + beyondAbove + 1], start[own + beyondAbove + 4], order);
        }
    }

    /// <summary>Considers the body with each of the bodies at <paramref name="from"/> up to <paramref name="to"/> in cell order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Consider(int i, int from, int to, ReadOnlySpan<int> order)
    {
        for (var k = from; k < to; k++) Consider(i, order[k]);
    }

    private void FindPairsHashed()
    {
        var mask = _buckets - 1;
        for (var at = 0; at < _count; at++)
        {
            var i = _order[at];
            var own = _cell[i];
            for (var k = at + 1; k < _cellStart[own + 2]; k++) Consider(i, _order[k]);
            var p = _at[i];
            int cx = Cell(p.X), cy = Cell(p.Y), cz = Cell(p.Z);
            for (var f = 0; f < Forward.Length; f++)
            {
                var b = Bucket(cx + Forward[f].X, cy + Forward[f].Y, cz + Forward[f].Z, mask);
                for (var k = _cellStart[b + 1]; k < _cellStart[b + 2]; k++)
                {
                    var j = _order[k];
                    if (j != i) Consider(i, j);
                }
            }
        }
    }

    private void Consider(int i, int j)
    {
        if (_near[i] && _near[j]) return; // the simulation keeps these two apart
        var reach = _radius[i] + _radius[j];
        var near = reach + ContactMargin + Slack;
        if (Vector3.DistanceSquared(_at[i], _at[j]) >= near * near) return;
        // A body near anything else does not give way to a free one, so the crowd cannot press it into what stops it.
        var wi = _near[i] ? 0f : _inverseMass[i];
        var wj = _near[j] ? 0f : _inverseMass[j];
        var sum = wi + wj;
        var touch = reach + ContactMargin;
        _pairs.Add(new Pair(i, j, reach, touch * touch, sum > 0f ? wi / sum : 0f, sum > 0f ? wj / sum : 0f));
    }

    /// <summary>One pass over the close pairs, in the order found, pushing each overlapping pair apart by their masses.</summary>
    /// <returns>True when any pair was pushed.</returns>
    private bool Push(bool record)
    {
        var pushed = false;
        var at = _at;
        foreach (ref readonly var pair in CollectionsMarshal.AsSpan(_pairs))
        {
            var apart = at[pair.J] - at[pair.I];
            var d2 = apart.LengthSquared();
            if (d2 >= pair.Touch2) continue;
            if (record) _touches.Add((pair.I, pair.J));
            if (d2 >= pair.Reach * pair.Reach || pair.ShareI + pair.ShareJ <= 0f) continue;
            var d = MathF.Sqrt(d2);
            // Two centres on one point part along a fixed axis, the same way on every run.
            var gap = d > 1e-6f ? apart * ((pair.Reach - d) / d) : Vector3.UnitX * pair.Reach;
            at[pair.I] -= gap * pair.ShareI;
            at[pair.J] += gap * pair.ShareJ;
            pushed = true;
        }
        return pushed;
    }

    /// <summary>Two crowd bodies close enough to meet in the passes: how far apart they touch, and the share of an overlap each gives way by.</summary>
    private readonly record struct Pair(int I, int J, float Reach, float Touch2, float ShareI, float ShareJ);

    private int Cell(float v) => (int)MathF.Floor(v / _cellSize);

    private static int Bucket(int x, int y, int z, int mask)
    {
        var h = ((uint)x * 0x9E3779B1u) ^ ((uint)y * 0x85EBCA77u) ^ ((uint)z * 0xC2B2AE3Du);
        return (int)(h ^ (h >> 15)) & mask;
    }

    private void Grow()
    {
        var size = _slot.Length * 2;
        Array.Resize(ref _slot, size);
        Array.Resize(ref _at, size);
        Array.Resize(ref _radius, size);
        Array.Resize(ref _inverseMass, size);
        Array.Resize(ref _near, size);
        Array.Resize(ref _serial, size);
        Array.Resize(ref _generation, size);
        Array.Resize(ref _listens, size);
        Array.Resize(ref _listensRead, size);
        Array.Resize(ref _cell, size);
        Array.Resize(ref _order, size);
    }
}
