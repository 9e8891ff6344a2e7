using System.Diagnostics;

namespace Velmora.Bench.Suite;

/// <summary>Wall time and bytes allocated on this thread for each of a run of frames.</summary>
internal sealed class FrameSamples
{
    private readonly List<double> _ms = new();
    private readonly List<long> _frameBytes = new();
    private long _bytes;
    private long _start;
    private long _startBytes;

    public int Count => _ms.Count;

    public void Begin()
    {
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _start = Stopwatch.GetTimestamp();
    }

    public void End() => Add(Stopwatch.GetElapsedTime(_start).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - _startBytes);

    public void Add(double ms, long bytes)
    {
        _ms.Add(ms);
        _frameBytes.Add(bytes);
        _bytes += bytes;
        if (bytes > 0) AllocatingFrames++;
    }

    /// <summary>Frames in which anything was allocated.</summary>
    public int AllocatingFrames { get; private set; }

    public double Median => Percentile(0.5);
    public double P99 => Percentile(0.99);

    /// <summary>Bytes allocated over the run divided by its frames.</summary>
    public double BytesPerFrame => _ms.Count == 0 ? 0 : (double)_bytes / _ms.Count;

    /// <summary>Bytes per frame over the frames from this one on.</summary>
    public double BytesPerFrameFrom(int first)
    {
        if (first >= _frameBytes.Count) return 0;
        long sum = 0;
        for (var i = first; i < _frameBytes.Count; i++) sum += _frameBytes[i];
        return (double)sum / (_frameBytes.Count - first);
    }

    public double Percentile(double p)
    {
        if (_ms.Count == 0) return double.NaN;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
