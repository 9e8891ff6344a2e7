using System.Diagnostics;

namespace Velmora.Bench.Suite;

/// <summary>
/// The yardstick for the flock's cost per agent: a bare separation, alignment and cohesion step over a uniform grid, on one
/// thread, with the swarm laid as the flock benchmark lays it and the same neighbour radius, flying toward the same far point.
/// </summary>
/// <remarks>
/// Positions and velocities in flat arrays, the grid rebuilt by a counting sort every step, each agent's neighbours read from
/// the cells around it; no objects, no physics, no animation. What the game does on top of this is the flock's real price.
/// </remarks>
internal static class BareBoids
{
    public sealed record Result(int Agents, FrameSamples Steps, double NeighboursPerAgent);

    private const float FrameSeconds = 1f / 60f;

    public static Result Measure(int count)
    {
        // The flock counts a neighbour whose collider (0.6 across the middle) reaches into its 2.5 units.
        const float radius = 2.5f + 0.6f;
        const float avoid = 2.5f * 0.6f;
        const float maxSpeed = 5.5f;
        var random = new Random(11);
        var side = (int)MathF.Ceiling(MathF.Sqrt(count * 4f / MathF.PI)) + 2;
        var disk = side * 0.5f * BugSwarm.Spacing;
        var position = new Vector3[count];
        var velocity = new Vector3[count];
        var placed = 0;
        for (var gx = 0; gx < side && placed < count; gx++)
        for (var gz = 0; gz < side && placed < count; gz++)
        {
            var p = new Vector3((gx - side * 0.5f) * BugSwarm.Spacing, 0f, (gz - side * 0.5f) * BugSwarm.Spacing);
            if (p.Length() > disk) continue;
            position[placed++] = p + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.4f;
        }
        var target = new Vector3(2000f, 0f, 0f);
        var grid = new Grid(count, radius);
        var moved = new Vector3[count];
        var frames = new FrameSamples();
        long neighbours = 0;
        for (var frame = 0; frame < FlockScaling.WarmUpFrames + FlockScaling.MeasuredFrames; frame++)
        {
            var start = Stopwatch.GetTimestamp();
            grid.Build(position);
            long found = 0;
            for (var i = 0; i < count; i++)
            {
                var p = position[i];
                Vector3 heading = Vector3.Zero, centre = Vector3.Zero, away = Vector3.Zero;
                int n = 0, close = 0;
                var (x0, x1, z0, z1) = grid.Around(p);
                for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++)
                {
                    var (from, to) = grid.Cell(x, z);
                    for (var k = from; k < to; k++)
                    {
                        var j = grid.Member(k);
                        if (j == i) continue;
                        var d = position[j] - p;
                        var d2 = d.LengthSquared();
                        if (d2 > radius * radius) continue;
                        n++;
                        heading += velocity[j];
                        centre += position[j];
                        if (d2 < avoid * avoid)
                        {
                            close++;
                            away -= d;
                        }
                    }
                }
                found += n;
                var move = target - p;
                if (n > 0)
                {
                    move += (heading / n) * 0.4f + (centre / n - p) * 0.3f;
                    if (close > 0) move += away / close;
                }
                if (move.LengthSquared() > maxSpeed * maxSpeed) move = Vector3.Normalize(move) * maxSpeed;
                moved[i] = move;
            }
            for (var i = 0; i < count; i++)
            {
                velocity[i] = moved[i];
                position[i] += moved[i] * FrameSeconds;
            }
            if (frame < FlockScaling.WarmUpFrames) continue;
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, 0);
            neighbours += found;
        }
        return new Result(count, frames, (double)neighbours / count / FlockScaling.MeasuredFrames);
    }

    /// <summary>Square cells as wide as the neighbour radius over the swarm's horizontal extent, filled by a counting sort.</summary>
    private sealed class Grid(int count, float cell)
    {
        private readonly int[] _members = new int[count];
        private readonly int[] _cellOf = new int[count];
        private int[] _start = new int[2];
        private int[] _next = new int[1];
        private float _minX, _minZ;
        private int _sizeX, _sizeZ;

        public void Build(Vector3[] position)
        {
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            foreach (var p in position)
            {
                minX = MathF.Min(minX, p.X);
                minZ = MathF.Min(minZ, p.Z);
                maxX = MathF.Max(maxX, p.X);
                maxZ = MathF.Max(maxZ, p.Z);
            }
            (_minX, _minZ) = (minX, minZ);
            _sizeX = (int)((maxX - minX) / cell) + 1;
            _sizeZ = (int)((maxZ - minZ) / cell) + 1;
            var cells = _sizeX * _sizeZ;
            if (_start.Length < cells + 1)
            {
                _start = new int[cells + 1];
                _next = new int[cells];
            }
            Array.Clear(_start, 0, cells + 1);
            for (var i = 0; i < position.Length; i++)
            {
                var c = Index(position[i].X, position[i].Z);
                _cellOf[i] = c;
                _start[c + 1]++;
            }
            for (var c = 1; c <= cells; c++) _start[c] += _start[c - 1];
            Array.Copy(_start, _next, cells);
            for (var i = 0; i < position.Length; i++) _members[_next[_cellOf[i]]++] = i;
        }

        public (int X0, int X1, int Z0, int Z1) Around(Vector3 p) =>
            (Clamp((p.X - cell - _minX) / cell, _sizeX), Clamp((p.X + cell - _minX) / cell, _sizeX),
             Clamp((p.Z - cell - _minZ) / cell, _sizeZ), Clamp((p.Z + cell - _minZ) / cell, _sizeZ));

        public (int From, int To) Cell(int x, int z)
        {
            var c = x * _sizeZ + z;
            return (_start[c], _start[c + 1]);
        }

        public int Member(int k) => _members[k];

        private int Index(float x, float z) => Clamp((x - _minX) / cell, _sizeX) * _sizeZ + Clamp((z - _minZ) / cell, _sizeZ);

        private static int Clamp(float v, int size) => v < 0f ? 0 : v >= size - 1 ? size - 1 : (int)v;
    }
}
