using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Velmora.Core;

/// <summary>Receives the colliders an index query finds.</summary>
internal interface IColliderVisitor
{
    /// <param name="sphere">Where the index has the collider when it is a sphere (centre, radius); a negative radius otherwise.</param>
    /// <param name="serial">The collider's creation serial.</param>
    /// <remarks>The sphere and serial let a visitor turn down or sort a candidate without reading the collider itself.</remarks>
    void Visit(Collider collider, in Vector4 sphere, int serial);
}

/// <summary>
/// Finds placed colliders whose bounds meet a box: small colliders sit in cubic cells by their centre,
/// large ones in a list of their own; masks with few members are served from a per-layer list instead.
/// </summary>
/// <remarks>
/// Rebuilt from scratch when dirty (after each physics step, after placements); building and querying allocate nothing once grown.
/// Every collider in the index is attached and placed: taking one out of the simulation marks the index dirty.
/// When the occupied cells span a small enough box they are laid out densely, x then y then z, so a query reads one
/// run of members per (x, y) row; otherwise an open-addressed table finds each cell's run.
/// </remarks>
internal sealed class ColliderIndex
{
    private const float CellSize = 4f;
    private const float InverseCell = 1f / CellSize;

    /// <summary>Colliders with a half extent above this on any axis go to the large list.</summary>
    private const float LargeHalfExtent = CellSize;

    /// <summary>The dense grid may hold this many cells beyond eight per collider.</summary>
    private const int DenseSlack = 16_384;

    // The small colliders in cell order, and beside them, a figure an array, what a query tests of each.
    private Collider[] _members = new Collider[64];
    private readonly Lanes _lanes = new(64);
    private int _cellCount;

    private Collider[] _large = new Collider[16];
    private int _largeCount;

    private Collider[] _byLayer = new Collider[64];
    private readonly int[] _layerStart = new int[33];

    // Dense grid: the members of cell i are _members[_denseStart[i] .. _denseStart[i + 1]).
    private bool _dense;
    private int[] _denseStart = new int[64];
    private int _sizeY;
    private int _sizeZ;

    // Open-addressed table from cell to its run in _members, one entry a probe.
    private Run[] _runs = new Run[128];
    private int _tableMask = 127;
    private int _stamp;

    // Scratch of a build: each collider's place among the members, and the collider at each place.
    private int[] _slotOf = new int[64];
    private int[] _colliderAt = new int[64];
    private CellXyz[] _cellOf = new CellXyz[64];
    private int[] _used = new int[128];

    // The largest half extents of the small colliders on each layer: a query box grows by those of its mask's layers.
    private readonly Vector3[] _reachOf = new Vector3[32];

    // The cells that hold anything lie within these, so a query never looks beyond them.
    private int _minX, _minY, _minZ, _maxX, _maxY, _maxZ;

    public bool Dirty = true;

    /// <summary>How many times the index has been built.</summary>
    public long Builds { get; private set; }

    private readonly int[] _spheresOn = new int[32];

    /// <summary>Placed colliders on the mask's layers, and how many of them are spheres.</summary>
    public (int Colliders, int Spheres) Census(int mask)
    {
        int colliders = 0, spheres = 0;
        for (var bits = (uint)mask; bits != 0; bits &= bits - 1)
        {
            var l = BitOperations.TrailingZeroCount(bits);
            colliders += _layerStart[l + 1] - _layerStart[l];
            spheres += _spheresOn[l];
        }
        return (colliders, spheres);
    }

    /// <param name="records">What the index needs of each collider, by the collider's place in the list.</param>
    public void Rebuild(List<Collider> colliders, ReadOnlySpan<ColliderRecord> records)
    {
        Dirty = false;
        Builds++;
        Array.Clear(_spheresOn);
        var n = colliders.Count;
        EnsureCapacity(n);
        // References left from the last build past this one's counts are dropped at the end.
        var lastMembers = _cellCount;
        var lastListed = _layerStart[32];
        Array.Clear(_large, 0, _largeCount);
        _largeCount = 0;
        Array.Clear(_reachOf);
        _minX = _minY = _minZ = int.MaxValue;
        _maxX = _maxY = _maxZ = int.MinValue;
        var small = 0;
        Span<int> layerCounts = stackalloc int[32];
        layerCounts.Clear();

        // One pass over the colliders: note each one's layer and cell, and the box of occupied cells.
        for (var i = 0; i < n; i++)
        {
            ref readonly var r = ref records[i];
            _slotOf[i] = -2;
            if (!r.Placed) continue;
            var layer = r.Layer;
            var b = new Bounds(r.Min, r.Max);
            layerCounts[layer]++;
            if (r.Sphere.W >= 0f) _spheresOn[layer]++;
            var hx = (b.Max.X - b.Min.X) * 0.5f;
            var hy = (b.Max.Y - b.Min.Y) * 0.5f;
            var hz = (b.Max.Z - b.Min.Z) * 0.5f;
            if (hx > LargeHalfExtent || hy > LargeHalfExtent || hz > LargeHalfExtent || !float.IsFinite(hx + hy + hz))
            {
                if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
                _large[_largeCount++] = colliders[i];
                _slotOf[i] = -1;
                continue;
            }
            _reachOf[layer] = Vector3.Max(_reachOf[layer], new Vector3(hx, hy, hz));
            var x = Cell((b.Min.X + b.Max.X) * 0.5f);
            var y = Cell((b.Min.Y + b.Max.Y) * 0.5f);
            var z = Cell((b.Min.Z + b.Max.Z) * 0.5f);
            _cellOf[i] = new CellXyz(x, y, z);
            _slotOf[i] = 0;
            small++;
            if (x < _minX) _minX = x;
            if (y < _minY) _minY = y;
            if (z < _minZ) _minZ = z;
            if (x > _maxX) _maxX = x;
            if (y > _maxY) _maxY = y;
            if (z > _maxZ) _maxZ = z;
        }

        var volume = small == 0 ? 0 : ((long)_maxX - _minX + 1) * ((long)_maxY - _minY + 1) * ((long)_maxZ - _minZ + 1);
        _dense = volume <= 8L * n + DenseSlack;
        _cellCount = small;
        if (_dense) SortIntoGrid(n, (int)volume);
        else SortIntoTable(n, records);

        // The per-layer list holds every placed collider.
        var start = 0;
        for (var l = 0; l < 32; l++)
        {
            _layerStart[l] = start;
            start += layerCounts[l];
        }
        _layerStart[32] = start;
        layerCounts.Clear();

        for (var i = 0; i < n; i++)
        {
            if (_slotOf[i] == -2) continue;
            var layer = records[i].Layer;
            Store(_byLayer, _layerStart[layer] + layerCounts[layer]++, colliders[i]);
        }
        // In member order, so that the members and their lanes are written one after another and only the records are read out of order.
        for (var slot = 0; slot < small; slot++)
        {
            var i = _colliderAt[slot];
            Store(_members, slot, colliders[i]);
            _lanes.Set(slot, records[i]);
        }
        if (lastMembers > small) Array.Clear(_members, small, Math.Min(lastMembers, _members.Length) - small);
        if (lastListed > start) Array.Clear(_byLayer, start, Math.Min(lastListed, _byLayer.Length) - start);
    }

    /// <summary>Counts the members of each cell of the grid, lays the cells out in order and gives each small collider its place.</summary>
    private void SortIntoGrid(int n, int volume)
    {
        _sizeY = _maxY - _minY + 1;
        _sizeZ = _maxZ - _minZ + 1;
        if (_denseStart.Length < volume + 1) _denseStart = new int[Math.Max(volume + 1, _denseStart.Length * 2)];
        var start = _denseStart.AsSpan(0, volume + 1);
        start.Clear();
        for (var i = 0; i < n; i++)
        {
            if (_slotOf[i] < 0) continue;
            var cell = DenseCell(_cellOf[i]);
            _slotOf[i] = cell;
            start[cell + 1]++;
        }
        for (var i = 1; i <= volume; i++) start[i] += start[i - 1];
        // Each collider takes the next place of its cell, so a cell keeps the colliders' order; the starts move up one cell meanwhile.
        for (var i = 0; i < n; i++)
        {
            var cell = _slotOf[i];
            if (cell < 0) continue;
            _colliderAt[start[cell]] = i;
            _slotOf[i] = start[cell]++;
        }
        for (var i = volume; i > 0; i--) start[i] = start[i - 1];
        start[0] = 0;
    }

    /// <summary>Finds or adds each small collider's cell in the table, lays the cells out one after another and gives each collider its place.</summary>
    private void SortIntoTable(int n, ReadOnlySpan<ColliderRecord> records)
    {
        EnsureTable(n);
        _stamp++;
        var usedCount = 0;
        for (var i = 0; i < n; i++)
        {
            if (_slotOf[i] < 0) continue;
            var cell = _cellOf[i];
            var slot = FindOrAdd(cell.X, cell.Y, cell.Z, out var added);
            if (added) _used[usedCount++] = slot;
            ref var run = ref _runs[slot];
            run.Length++;
            run.Bits |= 1 << records[i].Layer;
            _slotOf[i] = slot;
        }
        var offset = 0;
        for (var u = 0; u < usedCount; u++)
        {
            ref var run = ref _runs[_used[u]];
            run.Start = offset;
            offset += run.Length;
            run.Length = 0;
        }
        for (var i = 0; i < n; i++)
        {
            var slot = _slotOf[i];
            if (slot < 0) continue;
            ref var run = ref _runs[slot];
            _colliderAt[run.Start + run.Length] = i;
            _slotOf[i] = run.Start + run.Length++;
        }
    }

    /// <summary>Visits every collider on the mask's layers whose bounds meet the box, each once, in no particular order.</summary>
    public void Query<TVisitor>(in Bounds box, int mask, ref TVisitor visitor) where TVisitor : struct, IColliderVisitor
    {
        var reader = new VisitingReader<TVisitor>(box, mask, _members, _lanes, ref visitor);
        Walk(box, mask, ref reader);
    }

    /// <summary>Fills the hits with every collider on the mask's layers that meets the sphere, in creation order.</summary>
    /// <remarks>Sphere members are tested from their records alone, without a branch a candidate, so a dense swarm costs no mispredictions.</remarks>
    public void CollectSphere(Vector3 center, float radius, int mask, SphereHits hits)
    {
        var box = new Bounds(center - new Vector3(radius), center + new Vector3(radius));
        var reader = new SphereReader(box, mask, center, radius, hits, _members, _lanes);
        Walk(box, mask, ref reader);
        hits.Finish(_members);
    }

    /// <summary>Hands the reader every candidate for the box: runs of cell members, or single colliders whose bounds meet it.</summary>
    private void Walk<TReader>(in Bounds box, int mask, ref TReader reader) where TReader : struct, IRunReader, allows ref struct
    {
        var members = 0;
        var reach = Vector3.Zero;
        for (var bits = (uint)mask; bits != 0; bits &= bits - 1)
        {
            var l = BitOperations.TrailingZeroCount(bits);
            members += _layerStart[l + 1] - _layerStart[l];
            reach = Vector3.Max(reach, _reachOf[l]);
        }
        if (members == 0) return;

        var x0 = Math.Max(Cell(box.Min.X - reach.X), _minX);
        var x1 = Math.Min(Cell(box.Max.X + reach.X), _maxX);
        var y0 = Math.Max(Cell(box.Min.Y - reach.Y), _minY);
        var y1 = Math.Min(Cell(box.Max.Y + reach.Y), _maxY);
        var z0 = Math.Max(Cell(box.Min.Z - reach.Z), _minZ);
        var z1 = Math.Min(Cell(box.Max.Z + reach.Z), _maxZ);
        var cells = x1 < x0 || y1 < y0 || z1 < z0 ? 0 : ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) * ((long)z1 - z0 + 1);

        // A sparse mask is cheaper to walk than the cells.
        if (members <= cells * 2)
        {
            for (var bits = (uint)mask; bits != 0; bits &= bits - 1)
            {
                var l = BitOperations.TrailingZeroCount(bits);
                for (var i = _layerStart[l]; i < _layerStart[l + 1]; i++)
                {
                    var c = _byLayer[i];
                    if (Meets(box, c.PlacedBounds.Min, c.PlacedBounds.Max)) reader.One(c);
                }
            }
            return;
        }

        if (cells > 0 && _dense)
        {
            var start = _denseStart;
            for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
            {
                // Cells along z lie one after another, so the row is one run of members.
                var row = ((x - _minX) * _sizeY + (y - _minY)) * _sizeZ - _minZ;
                var from = start[row + z0];
                reader.Run(from, start[row + z1 + 1] - from);
            }
        }
        else if (cells > 0)
        {
            for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
            for (var z = z0; z <= z1; z++)
            {
                var slot = Find(x, y, z);
                if (slot < 0) continue;
                var run = _runs[slot];
                if ((run.Bits & mask) != 0) reader.Run(run.Start, run.Length);
            }
        }
        for (var i = 0; i < _largeCount; i++)
        {
            var c = _large[i];
            if ((mask & (1 << c.Sim.PlacedLayer)) != 0 && Meets(box, c.PlacedBounds.Min, c.PlacedBounds.Max)) reader.One(c);
        }
    }

    private interface IRunReader
    {
        /// <summary>Members of consecutive cells, from <paramref name="first"/> in the member order; not yet tested against the box.</summary>
        void Run(int first, int length);

        /// <summary>A collider out of the cells whose bounds meet the box.</summary>
        void One(Collider c);
    }

    private ref struct VisitingReader<TVisitor> : IRunReader where TVisitor : struct, IColliderVisitor
    {
        private readonly Bounds _box;
        private readonly int _mask;
        private readonly Collider[] _members;
        private readonly Lanes _lanes;
        private ref TVisitor _visitor;

        public VisitingReader(in Bounds box, int mask, Collider[] members, Lanes lanes, ref TVisitor visitor)
        {
            _box = box;
            _mask = mask;
            _members = members;
            _lanes = lanes;
            _visitor = ref visitor;
        }

        public void Run(int first, int length)
        {
            var l = _lanes;
            if (Vector256.IsHardwareAccelerated)
            {
                RunEight(first, length);
                return;
            }
            for (var k = first; k < first + length; k++)
                if ((l.Bits[k] & _mask) != 0 && l.Meets(k, _box)) Visit(k);
        }

        /// <summary>The same tests on eight members at a time; those that pass are visited in their order.</summary>
        private void RunEight(int first, int length)
        {
            var l = _lanes;
            var minX = Vector256.Create(_box.Min.X);
            var minY = Vector256.Create(_box.Min.Y);
            var minZ = Vector256.Create(_box.Min.Z);
            var maxX = Vector256.Create(_box.Max.X);
            var maxY = Vector256.Create(_box.Max.Y);
            var maxZ = Vector256.Create(_box.Max.Z);
            var mask = Vector256.Create(_mask);
            for (var k = 0; k < length; k += 8)
            {
                var at = (nuint)(first + k);
                var meets = Vector256.LessThanOrEqual(Lanes.Load(l.MinX, at), maxX) & Vector256.LessThanOrEqual(Lanes.Load(l.MinY, at), maxY) &
                    Vector256.LessThanOrEqual(Lanes.Load(l.MinZ, at), maxZ) & Vector256.GreaterThanOrEqual(Lanes.Load(l.MaxX, at), minX) &
                    Vector256.GreaterThanOrEqual(Lanes.Load(l.MaxY, at), minY) & Vector256.GreaterThanOrEqual(Lanes.Load(l.MaxZ, at), minZ);
                var onLayers = ~Vector256.Equals(Lanes.Load(l.Bits, at) & mask, Vector256<int>.Zero);
                // Lanes past the run's end hold other members.
                var inRun = length - k >= 8 ? 0xFFu : (1u << (length - k)) - 1;
                for (var found = Vector256.ExtractMostSignificantBits(meets & onLayers.AsSingle()) & inRun; found != 0; found &= found - 1)
                    Visit(first + k + BitOperations.TrailingZeroCount(found));
            }
        }

        private void Visit(int k)
        {
            var l = _lanes;
            _visitor.Visit(_members[k], new Vector4(l.X[k], l.Y[k], l.Z[k], l.R[k]), l.Serial[k]);
        }

        public void One(Collider c) => _visitor.Visit(c, ColliderRecord.NotASphere, c.Serial);
    }

    private readonly struct SphereReader : IRunReader
    {
        private readonly Vector128<float> _boxMin;
        private readonly Vector128<float> _boxMax;
        private readonly int _mask;
        private readonly Vector3 _center;
        private readonly float _radius;
        private readonly SphereHits _hits;
        private readonly Collider[] _members;
        private readonly Lanes _lanes;

        public SphereReader(in Bounds box, int mask, Vector3 center, float radius, SphereHits hits, Collider[] members, Lanes lanes)
        {
            _members = members;
            _boxMin = Vector128.Create(box.Min.X, box.Min.Y, box.Min.Z, 0f);
            _boxMax = Vector128.Create(box.Max.X, box.Max.Y, box.Max.Z, 0f);
            _mask = mask;
            _center = center;
            _radius = radius;
            _hits = hits;
            _lanes = lanes;
        }

        public void Run(int first, int length)
        {
            if (Vector256.IsHardwareAccelerated)
            {
                RunEight(first, length);
                return;
            }
            for (var start = first; start < first + length; start += 64)
            {
                var chunk = Math.Min(64, first + length - start);
                // First every candidate's test, one bit each, so that no test waits on the one before; then the hits.
                ulong found = 0;
                for (var k = 0; k < chunk; k++) found |= (ulong)(Hits(start + k) ? 1 : 0) << k;
                if (found == 0) continue;
                var keys = _hits.Room(BitOperations.PopCount(found));
                var n = _hits.Count;
                for (; found != 0; found &= found - 1)
                {
                    var at = start + BitOperations.TrailingZeroCount(found);
                    keys[n++] = ((long)_lanes.Serial[at] << 32) | (uint)at;
                }
                _hits.Count = n;
            }
        }

        /// <summary>The same tests as <see cref="Hits"/>, on eight members at a time from the lanes.</summary>
        private void RunEight(int first, int length)
        {
            var l = _lanes;
            var keys = _hits.Room(length);
            var n = _hits.Count;
            var minX = Vector256.Create(_boxMin.GetElement(0));
            var minY = Vector256.Create(_boxMin.GetElement(1));
            var minZ = Vector256.Create(_boxMin.GetElement(2));
            var maxX = Vector256.Create(_boxMax.GetElement(0));
            var maxY = Vector256.Create(_boxMax.GetElement(1));
            var maxZ = Vector256.Create(_boxMax.GetElement(2));
            var cx = Vector256.Create(_center.X);
            var cy = Vector256.Create(_center.Y);
            var cz = Vector256.Create(_center.Z);
            var radius = Vector256.Create(_radius);
            var mask = Vector256.Create(_mask);
            for (var k = 0; k < length; k += 8)
            {
                var at = (nuint)(first + k);
                var inBox = Vector256.LessThanOrEqual(Lanes.Load(l.MinX, at), maxX) & Vector256.LessThanOrEqual(Lanes.Load(l.MinY, at), maxY) &
                    Vector256.LessThanOrEqual(Lanes.Load(l.MinZ, at), maxZ) & Vector256.GreaterThanOrEqual(Lanes.Load(l.MaxX, at), minX) &
                    Vector256.GreaterThanOrEqual(Lanes.Load(l.MaxY, at), minY) & Vector256.GreaterThanOrEqual(Lanes.Load(l.MaxZ, at), minZ);
                var onLayers = ~Vector256.Equals(Lanes.Load(l.Bits, at) & mask, Vector256<int>.Zero);
                var candidates = inBox & onLayers.AsSingle();
                var r = Lanes.Load(l.R, at);
                var sphere = Vector256.GreaterThanOrEqual(r, Vector256<float>.Zero);
                var reach = r + radius;
                var dx = Lanes.Load(l.X, at) - cx;
                var dy = Lanes.Load(l.Y, at) - cy;
                var dz = Lanes.Load(l.Z, at) - cz;
                var far = Vector256.GreaterThan(dx * dx + dy * dy + dz * dz, reach * reach);
                // Lanes past the run's end hold other members.
                var inRun = length - k >= 8 ? 0xFFu : (1u << (length - k)) - 1;
                var hit = Vector256.ExtractMostSignificantBits(Vector256.AndNot(candidates & sphere, far)) & inRun;
                var shaped = Vector256.ExtractMostSignificantBits(Vector256.AndNot(candidates, sphere)) & inRun;
                for (; shaped != 0; shaped &= shaped - 1)
                {
                    var j = k + BitOperations.TrailingZeroCount(shaped);
                    if (_members[first + j].Placed.OverlapsSphere(_center, _radius)) hit |= 1u << (j - k);
                }
                for (; hit != 0; hit &= hit - 1)
                {
                    var j = first + k + BitOperations.TrailingZeroCount(hit);
                    keys[n++] = ((long)l.Serial[j] << 32) | (uint)j;
                }
            }
            _hits.Count = n;
        }

        private bool Hits(int at)
        {
            var l = _lanes;
            var candidate = (l.MinX[at] <= _boxMax.GetElement(0)) & (l.MinY[at] <= _boxMax.GetElement(1)) & (l.MinZ[at] <= _boxMax.GetElement(2)) &
                            (l.MaxX[at] >= _boxMin.GetElement(0)) & (l.MaxY[at] >= _boxMin.GetElement(1)) & (l.MaxZ[at] >= _boxMin.GetElement(2)) &
                            ((l.Bits[at] & _mask) != 0);
            var r = l.R[at];
            if (r < 0f) return candidate && _members[at].Placed.OverlapsSphere(_center, _radius);
            var reach = r + _radius;
            // Summed in the order of Vector3.DistanceSquared, without its shuffles.
            var dx = l.X[at] - _center.X;
            var dy = l.Y[at] - _center.Y;
            var dz = l.Z[at] - _center.Z;
            return candidate & !(dx * dx + dy * dy + dz * dz > reach * reach);
        }

        public void One(Collider c)
        {
            if (c.Placed.OverlapsSphere(_center, _radius)) _hits.AddExtra(c);
        }
    }

    /// <summary>Stores without the array's type check, which would read the collider's object once more.</summary>
    private static void Store(Collider[] array, int i, Collider c) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(array), i) = c;

    private static bool Meets(in Bounds box, Vector3 min, Vector3 max) =>
        min.X <= box.Max.X && max.X >= box.Min.X &&
        min.Y <= box.Max.Y && max.Y >= box.Min.Y &&
        min.Z <= box.Max.Z && max.Z >= box.Min.Z;

    /// <summary>The cell along one axis, clamped so that three fit in a key.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Cell(float v)
    {
        const float limit = (1 << 20) - 1;
        var c = MathF.Floor(v * InverseCell);
        return c < -limit ? -(int)limit : c > limit ? (int)limit : (int)c;
    }

    private int DenseCell(CellXyz c) => ((c.X - _minX) * _sizeY + (c.Y - _minY)) * _sizeZ + (c.Z - _minZ);

    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    private int Hash(int x, int y, int z) => (int)(((uint)x * 0x9E3779B1u) ^ ((uint)y * 0xC2B2AE35u) ^ ((uint)z * 0x85EBCA77u)) & _tableMask;

    private int Find(int x, int y, int z)
    {
        var key = Key(x, y, z);
        for (var slot = Hash(x, y, z); ; slot = (slot + 1) & _tableMask)
        {
            ref readonly var run = ref _runs[slot];
            if (run.Stamp != _stamp) return -1;
            if (run.Key == key) return slot;
        }
    }

    private int FindOrAdd(int x, int y, int z, out bool added)
    {
        var key = Key(x, y, z);
        for (var slot = Hash(x, y, z); ; slot = (slot + 1) & _tableMask)
        {
            ref var run = ref _runs[slot];
            if (run.Stamp != _stamp)
            {
                run.Stamp = _stamp;
                run.Key = key;
                run.Length = 0;
                run.Bits = 0;
                added = true;
                return slot;
            }
            if (run.Key == key)
            {
                added = false;
                return slot;
            }
        }
    }

    private void EnsureCapacity(int n)
    {
        if (_members.Length < n)
        {
            // Room for as many again: the first build is the scene's, and what play switches on after (shots, drops) fits.
            var size = Math.Max(2 * n, _members.Length * 2);
            _members = new Collider[size];
            _lanes.Grow(size);
            _slotOf = new int[size];
            _colliderAt = new int[size];
            _cellOf = new CellXyz[size];
            _byLayer = new Collider[size];
            // As large as a grid the index lays out densely can be for that many: one that spreads out stays within it.
            _denseStart = new int[8 * size + DenseSlack + 1];
        }
    }

    private void EnsureTable(int n)
    {
        // At most one cell per collider; keep the table at most half full, with room for as many colliders again.
        if (_runs.Length < 2 * n)
        {
            var size = _runs.Length;
            while (size < 4 * n) size *= 2;
            _runs = new Run[size];
            _used = new int[size];
            _tableMask = size - 1;
            _stamp = 0;
        }
    }

    private readonly record struct CellXyz(int X, int Y, int Z);

    /// <summary>The members' figures that a sphere query tests, an array a figure, so that eight members are tested at once.</summary>
    /// <remarks>Eight places longer than the members, so that a run's last eight can be loaded whole.</remarks>
    private sealed class Lanes
    {
        public float[] X = [], Y = [], Z = [], R = [], MinX = [], MinY = [], MinZ = [], MaxX = [], MaxY = [], MaxZ = [];
        public int[] Bits = [], Serial = [];

        public Lanes(int size) => Grow(size);

        public void Grow(int size)
        {
            size += 8;
            X = new float[size];
            Y = new float[size];
            Z = new float[size];
            R = new float[size];
            MinX = new float[size];
            MinY = new float[size];
            MinZ = new float[size];
            MaxX = new float[size];
            MaxY = new float[size];
            MaxZ = new float[size];
            Bits = new int[size];
            Serial = new int[size];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Set(int i, in ColliderRecord r)
        {
            X[i] = r.Sphere.X;
            Y[i] = r.Sphere.Y;
            Z[i] = r.Sphere.Z;
            R[i] = r.Sphere.W;
            MinX[i] = r.Min.X;
            MinY[i] = r.Min.Y;
            MinZ[i] = r.Min.Z;
            MaxX[i] = r.Max.X;
            MaxY[i] = r.Max.Y;
            MaxZ[i] = r.Max.Z;
            Bits[i] = 1 << r.Layer;
            Serial[i] = r.Serial;
        }

        /// <summary>True when the bounds of member i meet the box.</summary>
        public bool Meets(int i, in Bounds box) =>
            MinX[i] <= box.Max.X && MaxX[i] >= box.Min.X &&
            MinY[i] <= box.Max.Y && MaxY[i] >= box.Min.Y &&
            MinZ[i] <= box.Max.Z && MaxZ[i] >= box.Min.Z;

        public static Vector256<T> Load<T>(T[] lane, nuint at) => Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(lane), at);
    }

    private struct Run
    {
        public long Key;
        public int Stamp;
        public int Start;
        public int Length;
        public int Bits;
    }
}
