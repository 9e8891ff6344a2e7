/// <summary>Where a swarm's next leg ends inside a rectangular area: near one x side, drifting toward one z end.</summary>
internal static class AreaDestination
{
    /// <summary>The next destination from <paramref name="from"/>, at its height; updates the side flags.</summary>
    /// <remarks>
    /// x lies 10 units inside a side: a coin toss when randomized, otherwise the side opposite to the last one.
    /// z is drawn between the start and the current z end; the end flips once a leg starts within 15 units
    /// of the line 10 units inside it.
    /// </remarks>
    public static Vector3 Next(Bounds area, Vector3 from, bool randomize, ref bool minMaxX, ref bool minMaxZ, RandomSource random)
    {
        var nearMin = randomize ? random.Between(0, 2) == 0 : !minMaxX;
        var x = nearMin ? area.Min.X + 10f : area.Max.X - 10f;
        minMaxX = nearMin;

        var z0 = from.Z;
        float z;
        if (minMaxZ)
        {
            z = random.Between(z0, area.Max.Z);
            if (MathF.Abs(area.Max.Z - 10f - z0) < 15f) minMaxZ = false;
        }
        else
        {
            z = random.Between(z0, area.Min.Z);
            if (MathF.Abs(area.Min.Z + 10f - z0) < 15f) minMaxZ = true;
        }
        return new Vector3(x, from.Y, z);
    }
}
