using System.Diagnostics;
using System.Globalization;
using Velmora.Desktop;

namespace Velmora.Bench.Suite;

/// <summary>
/// The game played headless by the autopilot from a fresh data folder, as <c>--headless --autoplay</c> runs it: levels
/// won and lost, scenes loaded, the store written; frame times, allocation and collections over the whole run.
/// </summary>
/// <remarks>A frame here is the autopilot's input plus the world's step, timed from one frame's end to the next.</remarks>
internal static class PlaySoak
{
    /// <param name="HeapBytes">The managed heap after the last collection, as the last frame ends.</param>
    /// <param name="WorkingSetBytes">The process's physical memory as the last frame ends.</param>
    public sealed record Result(FrameSamples Frames, int[] Collections, int InPlay, int SceneLoads, int Exit, long HeapBytes, long WorkingSetBytes);

    public static Result Measure(float seconds)
    {
        var data = Path.Combine(Path.GetTempPath(), "velmora-soak-" + Guid.NewGuid().ToString("N"));
        var frames = new FrameSamples();
        var loads = 0;
        var inPlay = 0;
        int[]? start = null;
        int seenCollections = 0, seenLoads = 0;
        long last = 0, lastBytes = 0, heap = 0, workingSet = 0;
        var frameCount = (int)MathF.Round(seconds / HeadlessRunner.FrameSeconds);
        var frameNumber = 0;
        try
        {
            var code = HeadlessRunner.Run(
                LaunchOptions.Parse(["--headless", "--autoplay", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", data]),
                world =>
                {
                    var now = Stopwatch.GetTimestamp();
                    var bytes = GC.GetAllocatedBytesForCurrentThread();
                    if (start == null)
                    {
                        // Counting starts once the first scene is up.
                        start = LevelChase.Collections();
                        seenCollections = start[0];
                        world.Scenes.SceneLoaded += (_, _) => loads++;
                    }
                    else
                    {
                        frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds, bytes - lastBytes);
                        // A collection in a frame that changed no scene happened during play.
                        var collections = GC.CollectionCount(0);
                        if (collections != seenCollections && loads == seenLoads) inPlay++;
                        seenCollections = collections;
                        seenLoads = loads;
                    }
                    if (++frameNumber == frameCount)
                    {
                        heap = GC.GetGCMemoryInfo().HeapSizeBytes;
                        workingSet = Environment.WorkingSet;
                    }
                    last = Stopwatch.GetTimestamp();
                    lastBytes = GC.GetAllocatedBytesForCurrentThread();
                });
            var end = LevelChase.Collections();
            start ??= end;
            return new Result(frames, [end[0] - start[0], end[1] - start[1], end[2] - start[2]], inPlay, loads, code, heap, workingSet);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
