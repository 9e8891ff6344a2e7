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
        var assets = GameData.FindAssets();
        if (assets == null)
        {
            Console.Error.WriteLine("velmora: no assets folder with " + SceneCatalog.FileName + " found");
            return 1;
        }
        var console = new LogCapture(new StderrSink()) { KeepLines = false };
        var previousSink = Log.Sink;
        Log.Sink = console;
        try
        {
            return Run(options, assets, console);
        }
        finally
        {
            Log.Sink = previousSink;
        }
    }

    private static int Run(LaunchOptions options, string assets, LogCapture console)
    {
        SceneLibrary library;
        try
        {
            library = new SceneLibrary(assets, GameData.Types());
        }
        catch (SceneDataException e)
        {
            foreach (var fault in e.Faults) Log.Error(fault.ToString());
            return 1;
        }

        var clock = Stopwatch.StartNew();
        using var world = new GameWorld(new MemoryStore(), seed: options.Seed ?? 1);
        library.Attach(world);
        var requested = options.SceneIndex is { } index ? world.Scenes.Load(index)
            : options.Scene is { } name ? world.Scenes.Load(name)
            : world.Scenes.Load(0);
        var frames = options.Frames ?? (int)MathF.Round((options.Seconds ?? DefaultSeconds) / FrameSeconds);
        var ran = 0;
        if (requested)
        {
            world.Step(FrameSeconds);
            ran = 1;
            requested = world.Scene.Name.Length > 0; // a scene that failed its checks leaves the world empty
            for (; requested && ran < frames; ran++) world.Step(FrameSeconds);
        }

        var report = new RunReport();
        report.Set("frames", ran);
        report.Set("simulatedSeconds", Math.Round(ran * (double)FrameSeconds, 6));
        report.Set("wallSeconds", Math.Round(clock.Elapsed.TotalSeconds, 3));
        report.Set("errorLines", console.ErrorCount);
        report.Set("exceptions", world.ExceptionCount);
        report.Set("scene", world.Scene.Name);
        if (options.Report != null) report.WriteTo(options.Report);
        return requested ? 0 : 1;
    }
}
