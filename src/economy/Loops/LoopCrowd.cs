/// <summary>Where a grown swarm puts the bugs a later pass adds: beside the bugs the data placed, spread wider the more there are.</summary>
public static class LoopCrowd
{
    /// <summary>How many bugs to add to a swarm of n for a count factor.</summary>
    public static int Extra(int n, float count) => count <= 1f ? 0 : (int)MathF.Round(n * (count - 1f));

    /// <summary>A place for an added bug near one of the data's: a disk around it that grows with the square root of the factor, a little above or below.</summary>
    public static Vector3 Near(Vector3 bug, float count, RandomSource random)
    {
        var spread = 1.2f * MathF.Sqrt(count);
        var p = random.InUnitDisk();
        return bug + new Vector3(p.X * spread, random.Between(-0.3f, 0.3f), p.Y * spread);
    }

    /// <summary>A place for one of a swarm's n light bugs: a disk about the swarm's centre roomy enough for them all, within a unit of its height, inside its area.</summary>
    public static Vector3 Scatter(Vector3 centre, int n, Bounds? area, RandomSource random)
    {
        var radius = 2f + 0.45f * MathF.Sqrt(n);
        var p = random.InUnitDisk();
        var at = centre + new Vector3(p.X * radius, random.Between(-1f, 1f), p.Y * radius);
        if (area is not { } a) return at;
        return new Vector3(Inside(at.X, a.Min.X, a.Max.X), at.Y, Inside(at.Z, a.Min.Z, a.Max.Z));
    }

    // A unit in from the area's edge where the area is wide enough, else its middle.
    private static float Inside(float v, float min, float max) =>
        max - min > 2f ? Math.Clamp(v, min + 1f, max - 1f) : (min + max) / 2f;
}
