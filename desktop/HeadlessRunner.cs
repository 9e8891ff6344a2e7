using System.Diagnostics;

namespace Velmora.Desktop;

/// <summary><c>--headless</c>: runs frames of a fixed 1/60 s with no window and writes what happened to a report.</summary>
internal static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Length of a run when neither --seconds nor --frames is given.</summary>
    public const float DefaultSeconds = 10f;

    public static int Run(LaunchOptions options)
    {
        var console = new LogCapture(new StderrSink()) { KeepLines = false };
        var previousSink = Log.Sink;
        Log.Sink = console;
        try
        {
            using var session = GameSession.Open(options, defaultSeed: 1);
            return session == null ? 1 : Run(options, session, console);
        }
        finally
        {
            Log.Sink = previousSink;
        }
    }

    private static int Run(LaunchOptions options, GameSession session, LogCapture console)
    {
        var clock = Stopwatch.StartNew();
        var world = session.World;
        var loaded = session.LoadFirstScene(options);
        var frames = options.Frames ?? (int)MathF.Round((options.Seconds ?? DefaultSeconds) / FrameSeconds);
        var ran = 0;
        if (loaded)
        {
            world.Step(FrameSeconds);
            ran = 1;
            loaded = world.Scene.Name.Length > 0; // a scene that failed its checks leaves the world empty
            for (; loaded && ran < frames; ran++) world.Step(FrameSeconds);
        }

        var report = new RunReport();
        report.Set("frames", ran);
        report.Set("simulatedSeconds", Math.Round(ran * (double)FrameSeconds, 6));
        report.Set("wallSeconds", Math.Round(clock.Elapsed.TotalSeconds, 3));
        report.Set("errorLines", console.ErrorCount);
        report.Set("exceptions", world.ExceptionCount);
        report.Set("scene", world.Scene.Name);
        if (options.Report != null && !Write(report, options.Report)) return 1;
        return loaded ? 0 : 1;
    }

    private static bool Write(RunReport report, string path)
    {
        try
        {
            report.WriteTo(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The report {0} cannot be written ({1})", Path.GetFullPath(path), e.Message);
            return false;
        }
    }
}
