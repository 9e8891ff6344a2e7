using Velmora.Tools.Autoplay;
using Velmora.Desktop.Audio;
using Velmora.Desktop.Rendering;
using Velmora.Desktop.Window;
using Velmora.Desktop.Logging;

namespace Velmora.Desktop;

/// <summary>Plays the game in a window: the scene the options name, else the first of the build order.</summary>
internal static class WindowHost
{
    public const int NoDisplayExitCode = 2;

    public static int Run(LaunchOptions options, ProgramLog log) => Run(options, null, null, log);

    /// <param name="sceneLoaded">Called after each scene is built, before its components start (benchmarks adjust it there).</param>
    /// <param name="frames">Receives the milliseconds, allocated bytes and phases of each frame of a fixed-length run.</param>
    /// <param name="log">The program's log: its file is stamped with the frames and headed with the graphics driver.</param>
    public static int Run(LaunchOptions options, Action<GameWorld>? sceneLoaded, List<(float Ms, long Bytes, FramePhases Phases)>? frames,
        ProgramLog? log = null)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return NoDisplayExitCode;
        }
        var fixedRun = options.Frames != null || options.Seconds != null || options.Screenshot != null;
        using var session = GameSession.Open(options, defaultSeed: fixedRun ? 1 : Environment.TickCount, renderSounds: true, logFile: log?.File);
        if (session == null) return 1;
        var world = session.World;
        using var audio = AudioOutput.Open(session.Sounds, options.AudioCapture != null ? options.AudioCaptureSeconds : 0f);
        world.Sound.Use(session.Sounds, audio?.Mixer);
        if (sceneLoaded != null) world.Scenes.SceneLoaded += (_, _) => sceneLoaded(world);
        session.PrepareForPlay();
        // The settings hold before the first scene loads: its components read them, and its music is heard at their volumes.
        var settings = session.UseSettingsFile();
        GameWindow.ApplySound(settings, world.Sound);
        if (!session.LoadFirstScene(options)) return 1;
        var count = options.Frames ?? (options.Seconds is { } s ? Math.Max(1, (int)MathF.Round(s * 60f)) : null);
        int code;
        // A fixed-length run draws as fast as it can, unless it records its sound, which plays in real time.
        using (var window = new GameWindow(world, Path.Combine(session.Library.Root, "fonts", "DejaVuSans-Bold.ttf"),
            () => Reload(session), uncapped: fixedRun && options.AudioCapture == null, options.Autoplay ? new Autopilot(world) : null, options.Size, settings,
            new SaveNotice(() => session.UnsavedChanges), Path.Combine(session.Library.Root, "icon.png")))
        {
            log?.File.Begin(GraphicsDriver.Describe());
            code = window.Run(count, options.Screenshot, options.Levels);
            frames?.AddRange(window.Frames);
            if (options.AudioCapture != null && audio != null) WaveFile.Write(options.AudioCapture, AudioOutput.Captured(), 2, SoundSynth.SampleRate);
            if (options.Report != null && !WriteReport(options.Report, window, world, audio)) return 1;
        }
        // A fixed-length run (a screenshot, a benchmark) does not move the player's window.
        if (!fixedRun) session.SettingsFile.Write(settings);
        return world.Scene.Name.Length > 0 ? code : 1;
    }

    private static bool WriteReport(string path, GameWindow window, GameWorld world, AudioOutput? audio)
    {
        var report = new RunReport();
        report.Set("frames", window.FramesDrawn);
        report.Set("firstFrameSeconds", window.FirstFrameSeconds is { } s ? Math.Round(s, 3) : null);
        report.Set("scene", world.Scene.Name);
        report.Set("maxBugsAlive", window.Bugs.MaxAlive);
        report.Set("simulatedSeconds", Math.Round(world.Clock.GameTime, 3));
        if (window.Frames.Count > 0)
        {
            var times = new FrameTimes(window.Frames.Count);
            foreach (var f in window.Frames) times.Add(f.Ms);
            report.Set("frameMsMedian", Math.Round(times.Median, 3));
            report.Set("frameMsP99", Math.Round(times.P99, 3));
        }
        if (window.Playthrough != null) report.Set("levels", window.Playthrough.Report());
        report.Set("soundsPlayed", HeadlessRunner.SoundCounts(world.Sound));
        report.Set("audioPeak", audio == null ? 0.0 : Math.Round(AudioOutput.Peak, 4));
        report.Set("audioDevice", audio != null);
        if (audio != null) report.Set("audioFirstEffectSeconds", audio.Mixer.FirstEffectFrame < 0 ? null : Math.Round(audio.Mixer.FirstEffectFrame / (double)SoundSynth.SampleRate, 4));
        return report.TryWriteTo(path);
    }

    /// <summary>Reads the current scene's file afresh and replays it; a faulty file is reported and the scene keeps running.</summary>
    internal static bool Reload(GameSession session)
    {
        var world = session.World;
        var name = world.Scene.Name;
        if (name.Length == 0) return false;
        try
        {
            var library = new SceneLibrary(session.Library.Root, GameData.Types());
            library.Prepare(name);
            library.Attach(world);
        }
        catch (SceneDataException e)
        {
            foreach (var line in FaultSummary.Lines(e.Faults)) Log.Error(line);
            return false;
        }
        return world.Scenes.Load(name);
    }
}
