using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>An agent's neighbours as its flock finds them: where each one is and which way it heads.</summary>
/// <remarks>
/// The flock's own buffer, refilled for every agent. The figures are those of the flock's record of its agents (another
/// flock's agents are read from their transforms), so a behaviour that reads them touches no neighbour object. They come in
/// the order the flock finds them, the neighbour list's order once <see cref="Transforms"/> has been read; the sums differ
/// between the two orders by rounding only.
/// </remarks>
public sealed class Neighbourhood
{
    private readonly Flock _flock;
    private Vector3[] _positions = new Vector3[32];
    private Vector3[] _headings = new Vector3[32];
    private int[] _hitOf = new int[32];
    private readonly List<Transform> _transforms = new();
    private List<Collider> _hits = new();
    private SwarmGrid? _grid;
    private bool _listed;
    private bool _summed;
    private Sums _sums;

    internal Neighbourhood(Flock flock) => _flock = flock;

    /// <summary>How many neighbours there are.</summary>
    public int Count { get; private set; }

    /// <summary>The agent's own position.</summary>
    public Vector3 OwnPosition { get; private set; }

    /// <summary>The neighbours' world positions.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, Count);

    /// <summary>The neighbours' forward axes.</summary>
    public ReadOnlySpan<Vector3> Headings => _headings.AsSpan(0, Count);

    /// <summary>The headings and positions added up in the order the neighbours came, and the offsets from those inside the flock's avoidance radius.</summary>
    /// <remarks>Worked out in one pass on first use, for the behaviours that each want one of them.</remarks>
    internal ref readonly Sums Summed
    {
        get
        {
            if (!_summed) Sum();
            return ref _sums;
        }
    }

    /// <summary>The neighbours' transforms, listed on first use; the neighbourhood's own buffer.</summary>
    public List<Transform> Transforms
    {
        get
        {
            if (_listed) return _transforms;
            _listed = true;
            // The neighbours' objects are read as they are now, with every agent steered so far moved.
            _flock.WriteSteered();
            InListOrder();
            _transforms.Clear();
            for (var i = 0; i < Count; i++) _transforms.Add((_grid != null ? _grid.ColliderAt(_hitOf[i]) : _hits[_hitOf[i]]).Transform);
            return _transforms;
        }
    }

    /// <summary>Makes room for this many neighbours (as the flock begins, not at a crowd's first search).</summary>
    internal void Reserve(int most)
    {
        Grow(most);
        _transforms.EnsureCapacity(most);
    }

    /// <summary>Starts a new agent's neighbourhood over the query's hits.</summary>
    internal void Begin(Vector3 ownPosition, List<Collider> hits)
    {
        _hits = hits;
        _grid = null;
        Begin(ownPosition, hits.Count);
    }

    /// <summary>Starts a new agent's neighbourhood over that many entries the grid found.</summary>
    internal void Begin(Vector3 ownPosition, SwarmGrid grid, int found)
    {
        _grid = grid;
        Begin(ownPosition, found);
    }

    private void Begin(Vector3 ownPosition, int most)
    {
        OwnPosition = ownPosition;
        _listed = false;
        _summed = false;
        Count = 0;
        Grow(most);
    }

    private void Grow(int most)
    {
        if (_positions.Length >= most) return;
        var size = Math.Max(most, _positions.Length * 2);
        _positions = new Vector3[size];
        _headings = new Vector3[size];
        _hitOf = new int[size];
    }

    /// <summary>Adds the collider at <paramref name="hit"/> in the hits (or the grid's entry), whose object is at that position with that heading.</summary>
    /// <remarks>No more than <see cref="Begin(Vector3, int)"/> was told of.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Add(int hit, Vector3 position, Vector3 heading)
    {
        var at = (nint)(uint)Count++;
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_hitOf), at) = hit;
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_positions), at) = position;
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_headings), at) = heading;
    }

    /// <summary>Sorts the neighbours by their place in the hits or the grid, the neighbour list's order.</summary>
    private void InListOrder()
    {
        var (hits, p, h) = (_hitOf, _positions, _headings);
        for (var i = 1; i < Count; i++)
        {
            var (hit, position, heading) = (hits[i], p[i], h[i]);
            var j = i - 1;
            for (; j >= 0 && hits[j] > hit; j--)
            {
                hits[j + 1] = hits[j];
                p[j + 1] = p[j];
                h[j + 1] = h[j];
            }
            (hits[j + 1], p[j + 1], h[j + 1]) = (hit, position, heading);
        }
    }

    /// <summary>The flock this neighbourhood belongs to.</summary>
    internal Flock Flock => _flock;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Sum()
    {
        _summed = true;
        var own = OwnPosition;
        var limit = _flock.SquareAvoidanceRadius;
        Vector3 headings = Vector3.Zero, positions = Vector3.Zero, away = Vector3.Zero;
        var avoided = 0;
        var count = Count;
        var (p, h) = (_positions, _headings);
        for (var i = 0; i < count; i++)
        {
            headings += h[i];
            var position = p[i];
            positions += position;
            var offset = own - position;
            // Counted without a branch: whether a neighbour is that close is a coin toss. The square by hand, the same figure
            // without the processor's slow dot product instruction.
            var close = offset.X * offset.X + offset.Y * offset.Y + offset.Z * offset.Z < limit ? 1 : 0;
            avoided += close;
            away += offset * close;
        }
        _sums = new Sums(headings, positions, away, avoided);
    }

    /// <summary>Sums over the neighbours: <see cref="Away"/> and <see cref="Avoided"/> over those inside the avoidance radius of the flock's.</summary>
    internal readonly record struct Sums(Vector3 Headings, Vector3 Positions, Vector3 Away, int Avoided);
}
