using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// The agents of every flock that searches the same layers, sorted into cells as wide as a neighbour search reaches: it answers
/// a flock's neighbour question as the physics sphere query does, the same colliders in the same (creation) order, without
/// searching everything else the physics holds.
/// </summary>
/// <remarks>
/// Built from the query index's own spheres each time the index is rebuilt (after every physics step, and whenever a collider
/// comes, goes or is moved by hand). It answers only while the flocks' agents are all that the query would search on those
/// layers, each a sphere; otherwise (a bug of no flock, a wall on the bugs' layer) the flocks ask the physics.
/// </remarks>
public sealed class SwarmGrid
{
    private static readonly ConditionalWeakTable<GameWorld, List<SwarmGrid>> Grids = new();

    // A grid of more cells than this per agent, plus the slack, takes wider cells.
    private const int CellsPerAgent = 8;
    private const int CellSlack = 16_384;

    private const int Lanes = 8;

    private readonly GameWorld _world;
    private readonly List<Member> _flocks = new();

    private Collider[] _colliders = new Collider[64];
    private EntryAgent[] _agents = new EntryAgent[64];
    private int[] _serials = new int[64];
    private Vector4[] _spheres = new Vector4[64];
    // Each entry's collider's place among the physics' attached colliders, which hold while the physics' place changes do.
    private int[] _places = new int[64];
    private long _placesAt = -1;
    private int _count;
    private float _largestRadius;

    private long _build = -1;
    private float _builtFor = -1f;
    private bool _usable;

    private int[] _cellOf = new int[64];
    // Eight spare at the end, as for the lanes.
    private int[] _inCell = new int[64 + Lanes];
    // The spheres in cell order, a figure an array, so that eight are tested at once; eight spare at the end for a last load.
    private float[] _laneX = new float[64 + Lanes];
    private float[] _laneY = new float[64 + Lanes];
    private float[] _laneZ = new float[64 + Lanes];
    private float[] _laneR = new float[64 + Lanes];
    private int[] _cellStart = new int[2];
    private Vector3 _origin;
    private float _cellSize;
    private float _inverseCell;
    private int _sizeX, _sizeY, _sizeZ;

    private int[] _found = new int[64];
    private int[] _order = new int[64];
    private int[] _keys = new int[64];
    private Collider[] _sortedColliders = new Collider[64];
    private EntryAgent[] _sortedAgents = new EntryAgent[64];
    private Vector4[] _sortedSpheres = new Vector4[64];
    private int[] _sortedPlaces = new int[64];

    private SwarmGrid(GameWorld world, LayerSet mask)
    {
        _world = world;
        Mask = mask;
    }

    /// <summary>The layers its flocks search.</summary>
    public LayerSet Mask { get; }

    /// <summary>The world's grid for the flock's layers, with the flock among those it holds.</summary>
    public static SwarmGrid Join(Flock flock)
    {
        var grids = Grids.GetOrCreateValue(flock.World);
        SwarmGrid? grid = null;
        foreach (var g in grids)
            if (g.Mask.Value == flock.layerMask.Value) grid = g;
        if (grid == null)
        {
            grid = new SwarmGrid(flock.World, flock.layerMask);
            grids.Add(grid);
        }
        grid._flocks.Add(new Member(flock));
        grid._build = -1;
        return grid;
    }

    /// <summary>Takes the flock out; the grid lets go of every collider it held, so a cleared scene is not kept alive through it.</summary>
    public void Leave(Flock flock)
    {
        _flocks.RemoveAll(m => m.Flock == flock);
        Array.Clear(_colliders);
        Array.Clear(_sortedColliders);
        _count = 0;
        _usable = false;
        _build = -1;
    }

    /// <summary>Fills the lists as <see cref="PhysicsWorld.CollidersInSphere(Vector3, float, LayerSet, List{Collider}, List{int})"/> would on the grid's layers.</summary>
    /// <returns>False, leaving the lists alone, when the grid cannot answer for the physics.</returns>
    public bool CollidersInSphere(Vector3 center, float radius, List<Collider> hits, List<int> serials)
    {
        if (!Ready(radius)) return false;
        var found = Near(center, radius);
        if (found < 0) return false;
        hits.Clear();
        serials.Clear();
        InQueryOrder(_found.AsSpan(0, found));
        foreach (var e in Found(found))
        {
            hits.Add(_colliders[e]);
            serials.Add(_serials[e]);
        }
        return true;
    }

    /// <summary>Brings the grid up to date with the physics' query index for searches of that radius.</summary>
    /// <returns>False when the grid cannot answer for the physics: something else is searched on its layers.</returns>
    /// <remarks>Once true, <see cref="Near"/> answers for the query until a collider on the layers comes, goes or is placed by hand.</remarks>
    internal bool Ready(float radius)
    {
        var searched = _world.Physics.Searched(Mask);
        if (searched.Build != _build || radius > _builtFor) Build(searched, radius);
        return _usable && radius >= 0f;
    }

    /// <summary><see cref="Ready(float)"/> for a flock that reads its agents by their places: built from its list as it is now.</summary>
    /// <param name="number">The flock's number in <see cref="Agents"/>.</param>
    internal bool Ready(Flock flock, float radius, out int number)
    {
        var searched = _world.Physics.Searched(Mask);
        number = -1;
        for (var i = 0; i < _flocks.Count && number < 0; i++)
            if (_flocks[i].Flock == flock) number = i;
        if (searched.Build != _build || radius > _builtFor || number < 0 || !_flocks[number].Holds(flock.agents)) Build(searched, radius);
        return _usable && radius >= 0f && number >= 0;
    }

    /// <summary>The entries whose spheres reach into the sphere, cell by cell (<see cref="InQueryOrder"/> sorts them), as <see cref="Found"/>; after <see cref="Ready"/>.</summary>
    /// <returns>How many, or -1 for a centre that is not finite (the query decides those).</returns>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int Near(Vector3 center, float radius)
    {
        if (!float.IsFinite(center.X + center.Y + center.Z)) return -1;
        var reach = radius + _largestRadius;
        var (x0, y0, z0) = Cells(center - new Vector3(reach));
        var (x1, y1, z1) = Cells(center + new Vector3(reach));
        var (sizeY, sizeZ) = (_sizeY, _sizeZ);
        var cellStart = _cellStart;
        var (cx, cy, cz, r) = (Vector256.Create(center.X), Vector256.Create(center.Y), Vector256.Create(center.Z), Vector256.Create(radius));
        ref var laneX = ref MemoryMarshal.GetArrayDataReference(_laneX);
        ref var laneY = ref MemoryMarshal.GetArrayDataReference(_laneY);
        ref var laneZ = ref MemoryMarshal.GetArrayDataReference(_laneZ);
        ref var laneR = ref MemoryMarshal.GetArrayDataReference(_laneR);
        ref var inCell = ref MemoryMarshal.GetArrayDataReference(_inCell);
        ref var packings = ref MemoryMarshal.GetArrayDataReference(Packings);
        var count = 0;
        for (var x = x0; x <= x1; x++)
        for (var y = y0; y <= y1; y++)
        {
            // Cells along z lie one after another, so the row is one run of entries.
            var row = (x * sizeY + y) * sizeZ;
            var start = cellStart[row + z0];
            var end = cellStart[row + z1 + 1];
            // Eight are written for every eight tested, the hits first.
            if (_found.Length < count + end - start + Lanes) Array.Resize(ref _found, Math.Max(count + end - start + Lanes, _found.Length * 2));
            ref var found = ref MemoryMarshal.GetArrayDataReference(_found);
            for (var k = start; k < end; k += Lanes)
            {
                var at = (nuint)k;
                // The physics query's test, term for term, on eight spheres at once.
                var within = Vector256.LoadUnsafe(ref laneR, at) + r;
                var dx = Vector256.LoadUnsafe(ref laneX, at) - cx;
                var dy = Vector256.LoadUnsafe(ref laneY, at) - cy;
                var dz = Vector256.LoadUnsafe(ref laneZ, at) - cz;
                var far = Vector256.GreaterThan(dx * dx + dy * dy + dz * dz, within * within);
                // Lanes past the run's end hold other cells' entries.
                var inRun = end - k >= Lanes ? 0xFFu : (1u << (end - k)) - 1;
                var hits = ~far.ExtractMostSignificantBits() & inRun;
                // The hit lanes' entries moved to the front, without a branch on how many there are.
                var order = Vector256.LoadUnsafe(ref packings, hits * Lanes);
                var entries = Vector256.LoadUnsafe(ref inCell, at);
                (Avx2.IsSupported ? Avx2.PermuteVar8x32(entries, order) : Vector256.Shuffle(entries, order)).StoreUnsafe(ref found, (nuint)count);
                count += BitOperations.PopCount(hits);
            }
        }
        return count;
    }

    /// <summary>For each set of hit lanes (a byte), the lanes in order, as shuffle indices.</summary>
    private static readonly int[] Packings = MakePackings();

    private static int[] MakePackings()
    {
        var packings = new int[256 * Lanes];
        for (var hits = 0; hits < 256; hits++)
        {
            var n = 0;
            for (var lane = 0; lane < Lanes; lane++)
                if ((hits & (1 << lane)) != 0) packings[hits * Lanes + n++] = lane;
        }
        return packings;
    }

    /// <summary>The cell a point falls in, along each axis, clamped to the grid.</summary>
    private (int X, int Y, int Z) Cells(Vector3 point)
    {
        var cell = Vector128.Floor((point - _origin).AsVector128() * _inverseCell);
        var most = Vector128.Create(_sizeX - 1, _sizeY - 1, _sizeZ - 1, 0);
        var clamped = Vector128.Min(Vector128.Max(cell, Vector128<float>.Zero), Vector128.ConvertToSingle(most));
        var index = Vector128.ConvertToInt32(clamped);
        return (index.GetElement(0), index.GetElement(1), index.GetElement(2));
    }

    /// <summary>Puts entries found by <see cref="Near"/> in the query's order: entries are in creation order, so sorting the few found by entry does it.</summary>
    internal static void InQueryOrder(Span<int> entries)
    {
        for (var i = 1; i < entries.Length; i++)
        {
            var v = entries[i];
            var j = i - 1;
            while (j >= 0 && entries[j] > v)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = v;
        }
    }

    /// <summary>The entries of the last <see cref="Near"/>.</summary>
    internal ReadOnlySpan<int> Found(int count) => _found.AsSpan(0, count);

    internal Collider ColliderAt(int entry) => _colliders[entry];

    /// <summary>For each entry, the flock (by <see cref="Ready(Flock, float, out int)"/>'s number) and the place in its list of the agent it is.</summary>
    internal ReadOnlySpan<EntryAgent> Agents => _agents;

    /// <summary>Takes every agent's sphere from the query index and sorts them into cells; usable only when they are all it searches.</summary>
    private void Build(SearchedColliders searched, float radius)
    {
        _build = searched.Build;
        _builtFor = Math.Max(radius, _builtFor);
        if (Refresh(searched, radius)) return;
        _usable = false;
        // Entries past the new count would keep colliders that have gone.
        Array.Clear(_colliders, 0, _count);
        _count = 0;
        _largestRadius = 0f;
        foreach (var member in _flocks) member.Take(member.Flock.agents);
        if (searched.Spheres != searched.Colliders || searched.Colliders == 0) return;

        var physics = _world.Physics;
        var ordered = true;
        var lastSerial = 0;
        for (var f = 0; f < _flocks.Count; f++)
        {
            var flock = _flocks[f].Flock;
            if (flock.layerMask.Value != Mask.Value) return;
            var agents = CollectionsMarshal.AsSpan(flock.agents);
            for (var i = 0; i < agents.Length; i++)
            {
                // Each agent and collider is a miss of its own; a few ahead, they load while this one is read.
                if (i + 8 < agents.Length) Prefetch.Object(agents[i + 8]);
                if (i + 4 < agents.Length) Prefetch.Object(agents[i + 4].AgentCollider, lines: 4);
                var c = agents[i].AgentCollider;
                if (c == null || !physics.QuerySphere(c, Mask, out var sphere)) continue;
                if (_count == searched.Colliders) return; // more than the query searches: an agent listed twice
                Room(_count + 1);
                _colliders[_count] = c;
                _agents[_count] = new EntryAgent(f, i);
                _serials[_count] = c.Serial;
                _spheres[_count] = sphere;
                _places[_count] = physics.PlaceOf(c);
                _largestRadius = MathF.Max(_largestRadius, sphere.W);
                ordered &= c.Serial > lastSerial;
                lastSerial = c.Serial;
                _count++;
            }
        }
        if (_count != searched.Colliders) return;
        if (!ordered && !SortBySerial()) return;
        Sort(radius);
        _usable = true;
        _placesAt = physics.PlaceChanges;
    }

    /// <summary>A build for the same agents with their colliders at the same places as the last usable one: only the spheres are read again, in one call.</summary>
    /// <returns>False when anything else changed, for a build from the agents.</returns>
    private bool Refresh(SearchedColliders searched, float radius)
    {
        var physics = _world.Physics;
        if (!_usable || _placesAt != physics.PlaceChanges || searched.Colliders != _count || searched.Spheres != _count) return false;
        foreach (var member in _flocks)
            if (member.Flock.layerMask.Value != Mask.Value || !member.Holds(member.Flock.agents)) return false;
        if (!physics.ReadSpheres(_places.AsSpan(0, _count), Mask, _spheres)) return false;
        _largestRadius = 0f;
        for (var i = 0; i < _count; i++) _largestRadius = MathF.Max(_largestRadius, _spheres[i].W);
        Sort(radius);
        return true;
    }

    /// <summary>Puts the entries in creation order (flocks whose agents' serials interleave); false when an agent is listed twice.</summary>
    private bool SortBySerial()
    {
        var order = _order.AsSpan(0, _count);
        for (var i = 0; i < order.Length; i++) order[i] = i;
        var keys = _keys.AsSpan(0, _count);
        _serials.AsSpan(0, _count).CopyTo(keys);
        keys.Sort(order);
        for (var i = 1; i < keys.Length; i++)
            if (keys[i] == keys[i - 1]) return false;
        var colliders = _sortedColliders.AsSpan(0, _count);
        var members = _sortedAgents.AsSpan(0, _count);
        var spheres = _sortedSpheres.AsSpan(0, _count);
        var places = _sortedPlaces.AsSpan(0, _count);
        for (var i = 0; i < order.Length; i++)
        {
            colliders[i] = _colliders[order[i]];
            members[i] = _agents[order[i]];
            spheres[i] = _spheres[order[i]];
            places[i] = _places[order[i]];
        }
        colliders.CopyTo(_colliders);
        members.CopyTo(_agents);
        spheres.CopyTo(_spheres);
        places.CopyTo(_places);
        keys.CopyTo(_serials);
        return true;
    }

    /// <summary>A counting sort of the entries into cells, x then y then z, each cell keeping the entries' order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Sort(float radius)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (var i = 0; i < _count; i++)
        {
            var p = new Vector3(_spheres[i].X, _spheres[i].Y, _spheres[i].Z);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        _origin = min;
        _cellSize = (Math.Max(_builtFor, radius) + _largestRadius) / 2f;
        long cells;
        while (true)
        {
            _inverseCell = 1f / _cellSize;
            var extent = (max - min) * _inverseCell;
            _sizeX = (int)MathF.Floor(extent.X) + 1;
            _sizeY = (int)MathF.Floor(extent.Y) + 1;
            _sizeZ = (int)MathF.Floor(extent.Z) + 1;
            cells = (long)_sizeX * _sizeY * _sizeZ;
            if (cells <= (long)CellsPerAgent * _count + CellSlack) break;
            _cellSize *= 2f;
        }
        if (_cellStart.Length < cells + 1) _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
        var start = _cellStart.AsSpan(0, (int)cells + 1);
        start.Clear();
        for (var i = 0; i < _count; i++)
        {
            var s = _spheres[i];
            var (x, y, z) = Cells(new Vector3(s.X, s.Y, s.Z));
            var cell = (x * _sizeY + y) * _sizeZ + z;
            _cellOf[i] = cell;
            start[cell]++;
        }
        // Each cell's end; filled from the back, each cell's start then comes down to where it begins, its entries in their order.
        for (var i = 1; i < start.Length; i++) start[i] += start[i - 1];
        for (var i = _count - 1; i >= 0; i--)
        {
            var k = --start[_cellOf[i]];
            _inCell[k] = i;
            var sphere = _spheres[i];
            (_laneX[k], _laneY[k], _laneZ[k], _laneR[k]) = (sphere.X, sphere.Y, sphere.Z, sphere.W);
        }
    }

    private void Room(int n)
    {
        if (n <= _colliders.Length) return;
        var size = Math.Max(n, _colliders.Length * 2);
        Array.Resize(ref _colliders, size);
        Array.Resize(ref _agents, size);
        Array.Resize(ref _serials, size);
        Array.Resize(ref _spheres, size);
        Array.Resize(ref _places, size);
        Array.Resize(ref _cellOf, size);
        Array.Resize(ref _inCell, size + Lanes);
        Array.Resize(ref _laneX, size + Lanes);
        Array.Resize(ref _laneY, size + Lanes);
        Array.Resize(ref _laneZ, size + Lanes);
        Array.Resize(ref _laneR, size + Lanes);
        Array.Resize(ref _order, size);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _sortedColliders, size);
        Array.Resize(ref _sortedAgents, size);
        Array.Resize(ref _sortedSpheres, size);
        Array.Resize(ref _sortedPlaces, size);
    }

    /// <summary>A flock of the grid and its list of agents as the grid last took it.</summary>
    private sealed class Member(Flock flock)
    {
        private FlockAgent[] _agents = [];
        private int _count;

        public Flock Flock { get; } = flock;

        public void Take(List<FlockAgent> agents)
        {
            if (_agents.Length < agents.Count) _agents = new FlockAgent[Math.Max(agents.Count, _agents.Length * 2)];
            agents.CopyTo(_agents);
            Array.Clear(_agents, agents.Count, _count > agents.Count ? _count - agents.Count : 0);
            _count = agents.Count;
        }

        public bool Holds(List<FlockAgent> agents)
        {
            if (agents.Count != _count) return false;
            var now = CollectionsMarshal.AsSpan(agents);
            for (var i = 0; i < now.Length; i++)
                if (now[i] != _agents[i]) return false;
            return true;
        }
    }
}

/// <summary>The agent a grid entry is: its flock's number in the grid and its place in that flock's list.</summary>
internal readonly record struct EntryAgent(int Flock, int Place);
