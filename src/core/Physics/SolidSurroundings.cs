using System.Numerics;

namespace Velmora.Core;

/// <summary>
/// The solid colliders that are not crowd spheres — ground, walls, the player, props — in a coarse hashed grid, so that each crowd
/// body can ask whether anything the simulation must stop it at is within reach this step.
/// </summary>
internal sealed class SolidSurroundings
{
    /// <summary>Width of a cell of the grid.</summary>
    private const float CellSize = 4f;

    /// <summary>Room kept round a solid beyond its own travel: a body closer than this goes through the simulation.</summary>
    public const float Margin = 0.2f;

    /// <summary>A solid over more cells than this is tested against every body instead of being put in the grid.</summary>
    private const int MostCells = 64;

    private Bounds[] _solids = new Bounds[16];
    private readonly List<Bounds> _large = new();
    private int _solidCount;
    private (int Bucket, int Solid)[] _entries = new (int, int)[64];
    private int _entryCount;
    private int[] _bucketStart = new int[65];
    private int[] _fill = new int[64];
    private int[] _ordered = new int[64];
    private int _buckets = 64;

    /// <summary>Bounds of every grown solid together (empty, min above max, when there are none).</summary>
    private Bounds _all;

    /// <summary>Takes the placed solid colliders other than crowd spheres, each grown by its last step's travel and the margin.</summary>
    public void Build(ReadOnlySpan<ColliderRecord> records, Vector3[] travels)
    {
        _solidCount = 0;
        _entryCount = 0;
        _large.Clear();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < records.Length; i++)
        {
            ref readonly var r = ref records[i];
            if (!r.Placed || r.Trigger || r.Crowd) continue;
            var grow = Margin + (r.Body >= 0 ? travels[r.Body].Length() : 0f);
            var box = new Bounds(r.Min - new Vector3(grow), r.Max + new Vector3(grow));
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
            Cells(box, out var lo, out var hi);
            if ((long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1) > MostCells)
            {
                _large.Add(box);
                continue;
            }
            if (_solidCount == _solids.Length) Array.Resize(ref _solids, _solidCount * 2);
            _solids[_solidCount] = box;
            for (var x = lo.X; x <= hi.X; x++)
            for (var y = lo.Y; y <= hi.Y; y++)
            for (var z = lo.Z; z <= hi.Z; z++)
            {
                if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entryCount * 2);
                _entries[_entryCount++] = (Hash(x, y, z), _solidCount);
            }
            _solidCount++;
        }
        _all = new Bounds(min, max);
        Sort();
    }

    /// <summary>True when a box (a crowd body's sphere over the whole of its move) meets a solid's grown bounds.</summary>
    public bool Near(in Bounds box)
    {
        if (!_all.Intersects(box)) return false;
        for (var i = 0; i < _large.Count; i++)
            if (_large[i].Intersects(box)) return true;
        if (_solidCount == 0) return false;
        Cells(box, out var lo, out var hi);
        if ((long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1) > MostCells) return true;
        for (var x = lo.X; x <= hi.X; x++)
        for (var y = lo.Y; y <= hi.Y; y++)
        for (var z = lo.Z; z <= hi.Z; z++)
        {
            var b = Hash(x, y, z) & (_buckets - 1);
            for (var k = _bucketStart[b]; k < _bucketStart[b + 1]; k++)
                if (_solids[_ordered[k]].Intersects(box)) return true;
        }
        return false;
    }

    private void Sort()
    {
        var buckets = 64;
        while (buckets < _entryCount * 2) buckets *= 2;
        _buckets = buckets;
        if (_bucketStart.Length < buckets + 1) _bucketStart = new int[buckets + 1];
        if (_fill.Length < buckets) _fill = new int[buckets];
        if (_ordered.Length < _entryCount) _ordered = new int[_entries.Length];
        Array.Clear(_bucketStart, 0, buckets + 1);
        var mask = buckets - 1;
        for (var e = 0; e < _entryCount; e++) _bucketStart[(_entries[e].Bucket & mask) + 1]++;
        for (var b = 0; b < buckets; b++) _bucketStart[b + 1] += _bucketStart[b];
        _bucketStart.AsSpan(0, buckets).CopyTo(_fill);
        for (var e = 0; e < _entryCount; e++) _ordered[_fill[_entries[e].Bucket & mask]++] = _entries[e].Solid;
    }

    private static void Cells(in Bounds box, out (int X, int Y, int Z) lo, out (int X, int Y, int Z) hi)
    {
        lo = (Cell(box.Min.X), Cell(box.Min.Y), Cell(box.Min.Z));
        hi = (Cell(box.Max.X), Cell(box.Max.Y), Cell(box.Max.Z));
    }

    /// <summary>The cell of a coordinate, held to a range that keeps a solid far out from overflowing the count of its cells.</summary>
    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1e6f, 1e6f);

    private static int Hash(int x, int y, int z) => (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u) ^ ((uint)z * 83492791u)) & int.MaxValue;
}
