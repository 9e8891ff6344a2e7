using System.Diagnostics;
using Velmora.Tools.Autoplay;
using Velmora.Tools.Playthrough;
using Velmora.Desktop.Logging;

namespace Velmora.Desktop;

/// <summary><c>--headless</c>: runs frames of a fixed 1/60 s with no window and writes what happened to a report.</summary>
internal static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Length of a run when neither --seconds nor --frames is given.</summary>
    public const float DefaultSeconds = 10f;

    public static int Run(LaunchOptions options, ProgramLog log) => Run(options, null, null, log);

    /// <param name="afterFrame">Called after every frame (tests reach into the game there).</param>
    /// <param name="storeView">Wraps the store the game writes to (tests watch the writes through it).</param>
    /// <param name="log">The program's log, whose file is stamped with this run's frames.</param>
    internal static int Run(LaunchOptions options, Action<GameWorld>? afterFrame, Func<IKeyValueStore, IKeyValueStore>? storeView = null,
        ProgramLog? log = null)
    {
        log?.File.Begin("none (headless)");
        var console = new LogCapture(Log.Sink) { KeepLines = false };
        var previousSink = Log.Sink;
        Log.Sink = console;
        try
        {
            using var session = GameSession.Open(options, defaultSeed: 1, storeView, logFile: log?.File);
            return session == null ? 1 : Run(options, session, console, afterFrame);
        }
        finally
        {
            Log.Sink = previousSink;
        }
    }

    private static int Run(LaunchOptions options, GameSession session, LogCapture console, Action<GameWorld>? afterFrame)
    {
        var clock = Stopwatch.StartNew();
        var world = session.World;
        var playthrough = new PlaythroughLog(world);
        var pilot = options.Autoplay ? new Autopilot(world) : null;
        session.PrepareForPlay();
        var loaded = session.LoadFirstScene(options);
        var frames = options.Frames ?? (int)MathF.Round((options.Seconds ?? DefaultSeconds) / FrameSeconds);
        var ran = 0;
        var bugs = new BugTally();
        var times = new FrameTimes(Math.Min(frames, 1 << 20));
        var frameClock = new Stopwatch();
        while (loaded && ran < frames)
        {
            pilot?.Drive(world);
            frameClock.Restart();
            world.Step(FrameSeconds);
            times.Add(frameClock.Elapsed.TotalMilliseconds);
            bugs.Sample(world);
            ran++;
            // A scene that failed its checks leaves the world empty.
            if (ran == 1) loaded = world.Scene.Name.Length > 0;
            playthrough.AfterFrame(FrameSeconds);
            afterFrame?.Invoke(world);
            if (playthrough.CompletedLevels >= options.Levels) break;
        }

        var report = new RunReport();
        report.Set("frames", ran);
        report.Set("simulatedSeconds", Math.Round(ran * (double)FrameSeconds, 6));
        report.Set("wallSeconds", Math.Round(clock.Elapsed.TotalSeconds, 3));
        report.Set("errorLines", console.ErrorCount);
        report.Set("exceptions", world.ExceptionCount);
        report.Set("scene", world.Scene.Name);
        report.Set("maxBugsAlive", bugs.MaxAlive);
        report.Set("frameMsMedian", Math.Round(times.Median, 3));
        report.Set("frameMsP99", Math.Round(times.P99, 3));
        report.Set("autoplay", options.Autoplay);
        report.Set("levels", playthrough.Report());
        report.Set("soundsPlayed", SoundCounts(world.Sound));
        if (options.Report != null && !report.TryWriteTo(options.Report)) return 1;
        return loaded ? 0 : 1;
    }

    /// <summary>Starts of each sound by name, for the report.</summary>
    internal static SortedDictionary<string, int> SoundCounts(SoundBoard sound)
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, count) in sound.Played()) counts[name] = count;
        return counts;
    }
}
