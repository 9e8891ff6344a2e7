using System.Runtime.CompilerServices;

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

    private readonly GameWorld _world;
    private readonly List<Flock> _flocks = new();

    private Collider[] _colliders = new Collider[64];
    private FlockAgent[] _agents = new FlockAgent[64];
    private int[] _places = new int[64];
    private int[] _serials = new int[64];
    private Vector4[] _spheres = new Vector4[64];
    private int _count;
    private float _largestRadius;

    private long _build = -1;
    private float _builtFor = -1f;
    private bool _usable;

    private int[] _cellOf = new int[64];
    private int[] _inCell = new int[64];
    private int[] _cellStart = new int[2];
    private Vector3 _origin;
    private float _cellSize;
    private float _inverseCell;
    private int _sizeX, _sizeY, _sizeZ;

    private int[] _found = new int[64];
    private int[] _order = new int[64];
    private int[] _keys = new int[64];
    private Collider[] _sortedColliders = new Collider[64];
    private FlockAgent[] _sortedAgents = new FlockAgent[64];
    private int[] _sortedPlaces = new int[64];
    private Vector4[] _sortedSpheres = new Vector4[64];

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
        grid._flocks.Add(flock);
        grid._build = -1;
        return grid;
    }

    /// <summary>Takes the flock out; the grid lets go of every collider it held, so a cleared scene is not kept alive through it.</summary>
    public void Leave(Flock flock)
    {
        _flocks.Remove(flock);
        Array.Clear(_colliders);
        Array.Clear(_sortedColliders);
        Array.Clear(_agents);
        Array.Clear(_sortedAgents);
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

    /// <summary>The entries whose spheres reach into the sphere, in the query's order, as <see cref="Found"/>; after <see cref="Ready"/>.</summary>
    /// <returns>How many, or -1 for a centre that is not finite (the query decides those).</returns>
    internal int Near(Vector3 center, float radius)
    {
        if (!float.IsFinite(center.X + center.Y + center.Z)) return -1;
        var reach = radius + _largestRadius;
        var origin = _origin;
        var x0 = Cell(center.X - reach - origin.X, _sizeX);
        var x1 = Cell(center.X + reach - origin.X, _sizeX);
        var y0 = Cell(center.Y - reach - origin.Y, _sizeY);
        var y1 = Cell(center.Y + reach - origin.Y, _sizeY);
        var z0 = Cell(center.Z - reach - origin.Z, _sizeZ);
        var z1 = Cell(center.Z + reach - origin.Z, _sizeZ);
        var (sizeY, sizeZ) = (_sizeY, _sizeZ);
        var (spheres, inCell, cellStart) = (_spheres, _inCell, _cellStart);
        var found = _found;
        var count = 0;
        for (var x = x0; x <= x1; x++)
        for (var y = y0; y <= y1; y++)
        {
            // Cells along z lie one after another, so the row is one run of entries.
            var row = (x * sizeY + y) * sizeZ;
            var end = cellStart[row + z1 + 1];
            for (var k = cellStart[row + z0]; k < end; k++)
            {
                var e = inCell[k];
                ref readonly var s = ref spheres[e];
                var within = s.W + radius;
                // The physics query's test, term for term.
                var dx = s.X - center.X;
                var dy = s.Y - center.Y;
                var dz = s.Z - center.Z;
                if (dx * dx + dy * dy + dz * dz > within * within) continue;
                if (count == found.Length)
                {
                    Array.Resize(ref _found, count * 2);
                    found = _found;
                }
                found[count++] = e;
            }
        }
        // Entries are in creation order, so sorting the few found by entry puts them in the query's order.
        for (var i = 1; i < count; i++)
        {
            var v = found[i];
            var j = i - 1;
            while (j >= 0 && found[j] > v)
            {
                found[j + 1] = found[j];
                j--;
            }
            found[j + 1] = v;
        }
        return count;
    }

    /// <summary>The entries of the last <see cref="Near"/>.</summary>
    internal ReadOnlySpan<int> Found(int count) => _found.AsSpan(0, count);

    internal Collider ColliderAt(int entry) => _colliders[entry];

    /// <summary>The agent whose collider the entry is, and where it was in its flock's list when the grid was built.</summary>
    internal (FlockAgent Agent, int Place) AgentAt(int entry) => (_agents[entry], _places[entry]);

    private int Cell(float offset, int size)
    {
        var c = MathF.Floor(offset * _inverseCell);
        return c < 0f ? 0 : c >= size - 1 ? size - 1 : (int)c;
    }

    /// <summary>Takes every agent's sphere from the query index and sorts them into cells; usable only when they are all it searches.</summary>
    private void Build(SearchedColliders searched, float radius)
    {
        _build = searched.Build;
        _builtFor = Math.Max(radius, _builtFor);
        _usable = false;
        // Entries past the new count would keep colliders that have gone.
        Array.Clear(_colliders, 0, _count);
        Array.Clear(_agents, 0, _count);
        _count = 0;
        _largestRadius = 0f;
        if (searched.Spheres != searched.Colliders || searched.Colliders == 0) return;

        var physics = _world.Physics;
        var ordered = true;
        var lastSerial = 0;
        foreach (var flock in _flocks)
        {
            if (flock.layerMask.Value != Mask.Value) return;
            var agents = flock.agents;
            for (var i = 0; i < agents.Count; i++)
            {
                var c = agents[i].AgentCollider;
                if (c == null || !physics.QuerySphere(c, Mask, out var sphere)) continue;
                if (_count == searched.Colliders) return; // more than the query searches: an agent listed twice
                Room(_count + 1);
                _colliders[_count] = c;
                _agents[_count] = agents[i];
                _places[_count] = i;
                _serials[_count] = c.Serial;
                _spheres[_count] = sphere;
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
        var places = _sortedPlaces.AsSpan(0, _count);
        var spheres = _sortedSpheres.AsSpan(0, _count);
        for (var i = 0; i < order.Length; i++)
        {
            colliders[i] = _colliders[order[i]];
            members[i] = _agents[order[i]];
            places[i] = _places[order[i]];
            spheres[i] = _spheres[order[i]];
        }
        colliders.CopyTo(_colliders);
        members.CopyTo(_agents);
        places.CopyTo(_places);
        spheres.CopyTo(_spheres);
        keys.CopyTo(_serials);
        return true;
    }

    /// <summary>A counting sort of the entries into cells, x then y then z, each cell keeping the entries' order.</summary>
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
        _cellSize = Math.Max(_builtFor, radius) + _largestRadius;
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
            var cell = (Cell(s.X - _origin.X, _sizeX) * _sizeY + Cell(s.Y - _origin.Y, _sizeY)) * _sizeZ + Cell(s.Z - _origin.Z, _sizeZ);
            _cellOf[i] = cell;
            start[cell + 1]++;
        }
        for (var i = 1; i < start.Length; i++) start[i] += start[i - 1];
        for (var i = 0; i < _count; i++) _inCell[start[_cellOf[i]]++] = i;
        for (var i = start.Length - 1; i > 0; i--) start[i] = start[i - 1];
        start[0] = 0;
    }

    private void Room(int n)
    {
        if (n <= _colliders.Length) return;
        var size = Math.Max(n, _colliders.Length * 2);
        Array.Resize(ref _colliders, size);
        Array.Resize(ref _agents, size);
        Array.Resize(ref _places, size);
        Array.Resize(ref _serials, size);
        Array.Resize(ref _spheres, size);
        Array.Resize(ref _cellOf, size);
        Array.Resize(ref _inCell, size);
        Array.Resize(ref _order, size);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _sortedColliders, size);
        Array.Resize(ref _sortedAgents, size);
        Array.Resize(ref _sortedPlaces, size);
        Array.Resize(ref _sortedSpheres, size);
    }
}
