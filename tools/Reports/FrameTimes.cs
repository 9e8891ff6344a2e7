namespace Velmora.Tools;

/// <summary>The wall time of each frame of a run, for its median and 99th percentile.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> _ms;

    public FrameTimes(int expectedFrames) => _ms = new List<double>(expectedFrames);

    public void Add(double ms) => _ms.Add(ms);

    public double Median => Percentile(0.5);

    public double P99 => Percentile(0.99);

    /// <summary>The frame time below which the given share of frames fall (nearest rank); 0 for a run without frames.</summary>
    public double Percentile(double share)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
