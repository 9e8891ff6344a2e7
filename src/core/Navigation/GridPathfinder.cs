/*
 * Finds a way between two world points on a grid of walkable cells and returns it as a short list
 * of corners. Find snaps both points to walkable cells, Search runs A* over cell indices (x + z *
 * width) and leaves a parent link per cell, and Find follows those links back from the cell
 * reached. Pull then drops each corner that a straight, unblocked line can skip. The buffers
 * belong to the instance and are reused by each search, so only one search may run at a time.
 */
using System.Numerics;

namespace Velmora.Core;

/// <summary>A* over a grid's walkable cells (eight neighbours, no cutting past blocked corners), then string-pulled into corners.</summary>
/// <remarks>Its buffers are sized once for the grid, so a search allocates nothing beyond the corner list's own growth.</remarks>
internal sealed class GridPathfinder
{
    private const float Diagonal = 1.4142135f;

    private readonly NavigationGrid _grid;
    /// <summary>
    /// The same array the grid fills while baking, not a copy; the other per-cell buffers take
    /// their length from it, so a grid of another size needs a new pathfinder.
    /// </summary>
    private readonly bool[] _walkable;
    private readonly int _width;
    private readonly int _depth;
    private readonly float[] _cost;
    private readonly int[] _parent;
    /// <summary>
    /// Number of the last search that reached the cell. Cost and parent count only while this
    /// equals _search, which spares clearing the arrays between searches.
    /// </summary>
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly List<int> _cells = new();
    /// <summary>
    /// Binary min-heap in two parallel arrays, ordered by key; a cell may be in it several times
    /// with different keys.
    /// </summary>
    private int[] _heapNodes = new int[256];
    private float[] _heapKeys = new float[256];
    private int _heapCount;
    private int _search;

    public GridPathfinder(NavigationGrid grid, bool[] walkable)
    {
        _grid = grid;
        _walkable = walkable;
        _width = grid.Width;
        _depth = grid.Depth;
        _cost = new float[walkable.Length];
        _parent = new int[walkable.Length];
        _seen = new int[walkable.Length];
        _closed = new int[walkable.Length];
    }

    public bool Find(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        // With no cells there is nothing to clamp a point to, so this returns before any cell
        // lookup and leaves the corners empty.
        if (_walkable.Length == 0) return false;
        var start = NearestWalkable(from);
        var goal = NearestWalkable(to);
        // Testing the start is enough: the lookup fails only when the grid has no walkable cell,
        // and then it fails for both points.
        if (start < 0) return false;

        var end = Search(start, goal);
        _cells.Clear();
        // Parent links lead from the end back to the start, hence the reversal below.
        for (var c = end; c != start; c = _parent[c]) _cells.Add(c);
        _cells.Add(start);
        _cells.Reverse();

        var (gx, gz) = _grid.CellOf(to);
        // The path may end on the destination itself only if its own cell was reached. Inside is
        // needed because CellOf clamps, so a point off the grid would otherwise pass as lying in a
        // border cell.
        var exact = end == goal && goal == gx + gz * _width && Inside(to);
        var last = exact ? new Vector3(to.X, from.Y, to.Z) : Centre(end, from.Y);
        Pull(from, last, corners);
        return end == goal && exact;
    }

    /// <summary>The goal, or the reached cell nearest to it when it cannot be reached.</summary>
    private int Search(int start, int goal)
    {
        _search++;
        _heapCount = 0;
        _cost[start] = 0f;
        _parent[start] = start;
        _seen[start] = _search;
        Push(start, Estimate(start, goal));
        var best = start;
        var bestEstimate = Estimate(start, goal);

        while (_heapCount > 0)
        {
            var node = Pop();
            // A cheaper route pushes a second entry instead of changing the first, so a cell can
            // surface again after it was closed.
            if (_closed[node] == _search) continue;
            _closed[node] = _search;
            // The estimate never exceeds the true cost, so the first time the goal is popped its
            // route is the cheapest.
            if (node == goal) return goal;
            var estimate = Estimate(node, goal);
            // Remembers the closed cell closest to the goal, the cheaper one on a tie, as the
            // fallback end when the heap runs dry.
            if (estimate < bestEstimate || (estimate == bestEstimate && _cost[node] < _cost[best]))
            {
                best = node;
                bestEstimate = estimate;
            }

            var x = node % _width;
            var z = node / _width;
            for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                var nx = x + dx;
                var nz = z + dz;
                if (!Walkable(nx, nz)) continue;
                // A diagonal step needs both cells beside it free.
                if (dx != 0 && dz != 0 && (!Walkable(x + dx, z) || !Walkable(x, z + dz))) continue;
                var next = nx + nz * _width;
                if (_closed[next] == _search) continue;
                var cost = _cost[node] + (dx != 0 && dz != 0 ? Diagonal : 1f);
                if (_seen[next] == _search && cost >= _cost[next]) continue;
                _seen[next] = _search;
                _cost[next] = cost;
                _parent[next] = node;
                Push(next, cost + Estimate(next, goal));
            }
        }
        return best;
    }

    /// <summary>Walks the cell chain keeping only the corners where the straight line of sight breaks.</summary>
    private void Pull(Vector3 from, Vector3 last, List<Vector3> corners)
    {
        corners.Add(from);
        var anchor = from;
        var final = _cells.Count - 1;
        var i = 0;
        // From each anchor, j moves on while the next cell can still be seen. The direct neighbour
        // i + 1 is taken without a test, so every round advances.
        while (i < final)
        {
            var j = i + 1;
            while (j < final && Visible(anchor, Target(j + 1, final, last))) j++;
            anchor = Target(j, final, last);
            corners.Add(anchor);
            i = j;
        }
        // Start and end share one cell, so the loop never ran; adding the end still gives two
        // corners.
        if (corners.Count == 1) corners.Add(last);
    }

    private Vector3 Target(int index, int final, Vector3 last) => index == final ? last : Centre(_cells[index], last.Y);

    /// <summary>True when every cell the segment crosses after its first is walkable (both cells at an exact corner crossing).</summary>
    private bool Visible(Vector3 a, Vector3 b)
    {
        var size = _grid.CellSize;
        var origin = _grid.Origin;
        // From here on, positions are in cells, and origin.Y holds the world z.
        var ax = (a.X - origin.X) / size;
        var az = (a.Z - origin.Y) / size;
        var bx = (b.X - origin.X) / size;
        var bz = (b.Z - origin.Y) / size;
        var x = (int)MathF.Floor(ax);
        var z = (int)MathF.Floor(az);
        var endX = (int)MathF.Floor(bx);
        var endZ = (int)MathF.Floor(bz);
        var dx = bx - ax;
        var dz = bz - az;
        var stepX = dx > 0 ? 1 : -1;
        var stepZ = dz > 0 ? 1 : -1;
        var deltaX = dx != 0f ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var deltaZ = dz != 0f ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        // nextX and nextZ are the fractions of the segment at which it meets the next cell border
        // on each axis. From x 0.5 to 2.5, deltaX is 0.5 and the borders come at 0.25 and 0.75.
        var nextX = dx != 0f ? (stepX > 0 ? x + 1 - ax : ax - x) * deltaX : float.PositiveInfinity;
        var nextZ = dz != 0f ? (stepZ > 0 ? z + 1 - az : az - z) * deltaZ : float.PositiveInfinity;

        // Counts the borders left to cross; passing exactly through a corner crosses two at once.
        for (var steps = Math.Abs(endX - x) + Math.Abs(endZ - z); steps > 0;)
        {
            if (MathF.Abs(nextX - nextZ) < 1e-6f)
            {
                if (!Walkable(x + stepX, z) || !Walkable(x, z + stepZ)) return false;
                x += stepX;
                z += stepZ;
                nextX += deltaX;
                nextZ += deltaZ;
                steps -= 2;
            }
            else if (nextX < nextZ)
            {
                x += stepX;
                nextX += deltaX;
                steps--;
            }
            else
            {
                z += stepZ;
                nextZ += deltaZ;
                steps--;
            }
            if (!Walkable(x, z)) return false;
        }
        return true;
    }

    /// <summary>The walkable cell nearest to a point (the point's own cell when it is walkable), or -1 when none is.</summary>
    private int NearestWalkable(Vector3 point)
    {
        var (cx, cz) = _grid.CellOf(point);
        if (Walkable(cx, cz)) return cx + cz * _width;
        var best = -1;
        var bestDistance = float.MaxValue;
        var limit = Math.Max(_width, _depth);
        // The first ring with a hit need not hold the nearest cell: a diagonal neighbour's centre
        // can be 2.12 cells away while one two cells off in a straight line is 1.5 away.
        for (var ring = 1; ring <= limit; ring++)
        {
            for (var z = cz - ring; z <= cz + ring; z++)
            for (var x = cx - ring; x <= cx + ring; x++)
            {
                if (Math.Abs(x - cx) != ring && Math.Abs(z - cz) != ring) continue;
                if (!Walkable(x, z)) continue;
                var centre = _grid.CellCentre(x, z, point.Y);
                var distance = Vector2.DistanceSquared(new Vector2(centre.X, centre.Z), new Vector2(point.X, point.Z));
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = x + z * _width;
                }
            }
            // Cells of the next ring lie at least (ring + 0.5) cells away; stop once none of them can be nearer.
            if (best >= 0 && (ring + 0.5f) * _grid.CellSize >= MathF.Sqrt(bestDistance)) break;
        }
        return best;
    }

    private bool Inside(Vector3 p)
    {
        var o = _grid.Origin;
        // The far edges are excluded, as a point on them would fall into the cell past the last
        // one.
        return p.X >= o.X && p.Z >= o.Y && p.X < o.X + _width * _grid.CellSize && p.Z < o.Y + _depth * _grid.CellSize;
    }

    /// <summary>
    /// The bounds come before the lookup, since an x of -1 would otherwise read a cell from another
    /// row.
    /// </summary>
    private bool Walkable(int x, int z) => x >= 0 && z >= 0 && x < _width && z < _depth && _walkable[x + z * _width];

    private Vector3 Centre(int cell, float y) => _grid.CellCentre(cell % _width, cell / _width, y);

    /// <summary>Octile distance in cells: the cost of the best path with nothing in the way.</summary>
    private float Estimate(int cell, int goal)
    {
        var dx = Math.Abs(cell % _width - goal % _width);
        var dz = Math.Abs(cell / _width - goal / _width);
        // Five cells across and two along give 5 + 0.414 * 2 = 5.83: two diagonal steps and three
        // straight ones.
        return Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heapNodes.Length)
        {
            Array.Resize(ref _heapNodes, _heapCount * 2);
            Array.Resize(ref _heapKeys, _heapCount * 2);
        }
        var i = _heapCount++;
        // Moves larger parents down into the gap until the new key fits, so the node is written
        // just once.
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (_heapKeys[parent] <= key) break;
            _heapNodes[i] = _heapNodes[parent];
            _heapKeys[i] = _heapKeys[parent];
            i = parent;
        }
        _heapNodes[i] = node;
        _heapKeys[i] = key;
    }

    private int Pop()
    {
        var top = _heapNodes[0];
        var count = --_heapCount;
        if (count == 0) return top;
        // The last entry refills the gap at the root, sinking while its smaller child has a lower
        // key.
        var node = _heapNodes[count];
        var key = _heapKeys[count];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && _heapKeys[child + 1] < _heapKeys[child]) child++;
            if (_heapKeys[child] >= key) break;
            _heapNodes[i] = _heapNodes[child];
            _heapKeys[i] = _heapKeys[child];
            i = child;
        }
        _heapNodes[i] = node;
        _heapKeys[i] = key;
        return top;
    }
}
