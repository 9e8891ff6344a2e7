using System.Diagnostics;

namespace Velmora.Bench.Suite;

/// <summary>Wall time and bytes allocated on this thread for each of a run of frames.</summary>
internal sealed class FrameSamples
{
    private readonly List<double> _ms = new();
    private long _bytesAtMark;
    private int _countAtMark;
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
        _bytes += bytes;
        if (bytes > 0) AllocatingFrames++;
    }

    /// <summary>Frames in which anything was allocated.</summary>
    public int AllocatingFrames { get; private set; }

    public double Median => Percentile(0.5);
    public double P99 => Percentile(0.99);
    public double Max => _ms.Count == 0 ? double.NaN : _ms.Max();

    /// <summary>Bytes allocated over the run divided by its frames.</summary>
    public double BytesPerFrame => _ms.Count == 0 ? 0 : (double)_bytes / _ms.Count;

    /// <summary>Starts the later stretch of the run that <see cref="BytesPerFrameSinceMark"/> covers.</summary>
    public void Mark() => (_bytesAtMark, _countAtMark) = (_bytes, _ms.Count);

    /// <summary>Bytes per frame over the frames since <see cref="Mark"/>.</summary>
    public double BytesPerFrameSinceMark => _ms.Count == _countAtMark ? 0 : (double)(_bytes - _bytesAtMark) / (_ms.Count - _countAtMark);

    public double Percentile(double p)
    {
        if (_ms.Count == 0) return double.NaN;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
