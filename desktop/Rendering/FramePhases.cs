using System.Diagnostics;

namespace Velmora.Desktop.Rendering;

/// <summary>Where one drawn frame's time went, in milliseconds.</summary>
internal struct FramePhases
{
    /// <summary>Input and the world's tick.</summary>
    public float Tick;

    /// <summary>The walk over the scene, culling and filling the instance lists.</summary>
    public float Gather;

    /// <summary>The instanced mesh draws (under software GL, mostly vertex work).</summary>
    public float Meshes;

    /// <summary>Blob shadows, particles, camera-facing sprites and world canvases, debug shapes.</summary>
    public float Overlays;

    /// <summary>Screen canvases and the window's own overlays.</summary>
    public float Ui;

    /// <summary>The buffer swap, where a software rasteriser finishes the picture.</summary>
    public float Swap;

    /// <summary>Milliseconds since a timestamp, restarting it.</summary>
    public static float Lap(ref long since)
    {
        var now = Stopwatch.GetTimestamp();
        var ms = (float)Stopwatch.GetElapsedTime(since, now).TotalMilliseconds;
        since = now;
        return ms;
    }
}
