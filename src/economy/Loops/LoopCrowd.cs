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
        return area is { } a ? Flock.IntoArea(at, a) : at;
    }
}
