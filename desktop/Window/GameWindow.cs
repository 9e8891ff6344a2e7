using System.Diagnostics;
using Raylib_cs;
using Velmora.Tools.Autoplay;
using Velmora.Tools.Playthrough;
using Velmora.Desktop.Rendering;
using Velmora.Settings;

namespace Velmora.Desktop.Window;

/// <summary>The window: feeds input, ticks the world, draws it, applies the picture settings as they change, and handles
/// fullscreen, the debug overlay and reload.</summary>
/// <remarks>The window opens where the settings say it was, and on closing writes back where it is (its windowed place when
/// it closes fullscreen).</remarks>
internal sealed class GameWindow : IDisposable
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;
    private const float ScreenshotFrameSeconds = 1f / 60f;
    private const float SlowFrameMs = 50f;

    private readonly GameWorld _world;
    private readonly Func<bool>? _reload;
    private readonly InputFeeder _input = new();
    private readonly DebugOverlay _debug = new();
    private readonly FlockOverlay _flocks = new();
    private readonly Renderer _renderer;
    private readonly Stopwatch _frameClock = new();
    private readonly Action<Matrix4x4> _drawColliders;
    private readonly Autopilot? _pilot;
    private readonly GameSettings _settings;
    private readonly bool _uncapped;
    private bool _fullscreen;
    private FrameLimit? _frameLimit;
    private WindowPlacement _windowed;
    private readonly SaveNotice? _saveNotice;

    /// <param name="reload">Reloads the current scene from its file (F5); false when it could not.</param>
    /// <param name="pilot">Plays in the player's place, over the keyboard, mouse and gamepad.</param>
    /// <param name="size">The window's size in pixels, else the size the settings remember, else <see cref="StartWidth"/> by <see cref="StartHeight"/>.</param>
    /// <param name="settings">Applied as they change; the window's placement is written back to them on closing.</param>
    /// <param name="saveNotice">Tells the player when saving is delayed and when it has caught up.</param>
    /// <param name="iconPath">The window's icon (a PNG), when there is one.</param>
    public GameWindow(GameWorld world, string fontPath, Func<bool>? reload, bool uncapped, Autopilot? pilot = null,
        (int Width, int Height)? size = null, GameSettings? settings = null, SaveNotice? saveNotice = null, string? iconPath = null)
    {
        _world = world;
        if (pilot != null) Playthrough = new PlaythroughLog(world);
        _saveNotice = saveNotice;
        _reload = reload;
        _pilot = pilot;
        _uncapped = uncapped;
        _settings = settings ?? new GameSettings();
        var remembered = size == null ? _settings.Window : null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(size?.Width ?? remembered?.Width ?? StartWidth, size?.Height ?? remembered?.Height ?? StartHeight, GameVersion.Title);
        if (iconPath != null && File.Exists(iconPath)) SetIcon(iconPath);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (remembered is { } place && OnSomeMonitor(place)) Raylib.SetWindowPosition(place.X, place.Y);
        _windowed = CurrentPlacement();
        _renderer = new Renderer(fontPath);
        _world.Scenes.SceneUnloaded += ForgetScene;
        _world.Scenes.SceneLoaded += PrepareForScene;
        _renderer.PrepareForScene(world.Scene);
        if (uncapped) Raylib.SetTargetFPS(0);
        ButtonEventTap.Install();
        ApplySettings();
        _drawColliders = _ =>
        {
            _debug.DrawColliders(_world.Physics.Colliders);
            _flocks.Draw(_world.Scene);
        };
    }

    /// <summary>Each frame of a fixed-length run (for benchmarks): milliseconds from input to the finished picture, bytes
    /// allocated on the game thread, and where the time went.</summary>
    public List<(float Ms, long Bytes, FramePhases Phases)> Frames { get; } = new();

    /// <summary>Seconds from the start of the process to the end of the first frame drawn; null before it.</summary>
    public double? FirstFrameSeconds { get; private set; }

    public int FramesDrawn { get; private set; }

    /// <summary>The most bugs alive at once so far.</summary>
    public BugTally Bugs { get; } = new();

    /// <summary>Each level the autopilot has played so far: time, kills, deaths, money; null without the autopilot.</summary>
    public PlaythroughLog? Playthrough { get; }

    /// <summary>Plays until the window closes, or for a number of frames, or until a number of levels are complete; with a
    /// screenshot path, saves the last frame there.</summary>
    /// <returns>The process exit code.</returns>
    public int Run(int? frames, string? screenshotPath, int? levels = null)
    {
        var fixedStep = frames != null || screenshotPath != null;
        var total = frames ?? (screenshotPath != null ? 1 : int.MaxValue);
        for (var frame = 1; frame <= total && !Raylib.WindowShouldClose() && !_world.QuitRequested; frame++)
        {
            _frameClock.Restart();
            var lap = Stopwatch.GetTimestamp();
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var seconds = fixedStep ? ScreenshotFrameSeconds : MathF.Min(Raylib.GetFrameTime(), 0.1f);
            _input.Feed(_world.Input, _settings.Controls);
            _input.FeedJoysticks(_world.Scene, _world.Input);
            _pilot?.Drive(_world);
            HandleWindowKeys();
            ApplySettings();
            _world.Tick(seconds);
            var tickMs = FramePhases.Lap(ref lap);
            Bugs.Sample(_world);
            Playthrough?.AfterFrame(seconds);
            var last = frame == total || Playthrough?.CompletedLevels >= (levels ?? int.MaxValue);

            Raylib.BeginDrawing();
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _renderer.Draw(_world, screen, _debug.Visible ? _drawColliders : null);
            if (_settings.ShowFrameTime) _debug.DrawFrameTime(_renderer.Quads, screen, Raylib.GetFPS());
            if (_saveNotice?.Update(seconds) is { } notice) DrawNotice(screen, notice);
            if (_debug.Visible) _debug.DrawPanel(_renderer.Quads, UiLayout.ScreenScale(StartHeight, screen), Raylib.GetFPS(), _renderer.DrawnMeshes, _renderer.DrawCalls);
            if (last && screenshotPath != null && !SaveScreenshot(screenshotPath))
            {
                Raylib.EndDrawing();
                return 1;
            }
            var phases = _renderer.Phases;
            phases.Tick = tickMs;
            phases.Ui = FramePhases.Lap(ref lap) - phases.Gather - phases.Meshes - phases.Overlays;
            Raylib.EndDrawing();
            phases.Swap = FramePhases.Lap(ref lap);
            FirstFrameSeconds ??= (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            FramesDrawn++;
            _world.EndFrame();
            var ms = (float)_frameClock.Elapsed.TotalMilliseconds;
            _debug.Record(ms);
            if (fixedStep) Frames.Add((ms, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, phases));
            if (last) break;
            if (!fixedStep && ms > SlowFrameMs) Log.Trace("Slow frame {0}: {1} ms", _world.Clock.Frame, MathF.Round(ms, 1));
        }
        RememberPlacement();
        return 0;
    }

    /// <summary>Fullscreen, the frame cap or vsync, the render scale, shadows and the sound's volumes, as the settings stand this frame.</summary>
    private void ApplySettings()
    {
        if (_settings.Fullscreen != _fullscreen)
        {
            if (!_fullscreen) _windowed = CurrentPlacement();
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = _settings.Fullscreen;
        }
        // A fixed-length run (a benchmark, a screenshot, a test) draws as fast as it can, whatever the player chose.
        if (_settings.FrameLimit != _frameLimit && !_uncapped)
        {
            _frameLimit = _settings.FrameLimit;
            if (_frameLimit == FrameLimit.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            // With vsync the monitor's rate is the cap too, for displays that do not wait for it (60 where it reports none).
            var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(_frameLimit == FrameLimit.VSync ? (refresh > 0 ? refresh : 60) : _settings.TargetFps);
        }
        _renderer.RenderScale = _settings.RenderScale / 100f;
        _renderer.Shadows = _settings.Shadows;
        ApplySound(_settings, _world.Sound);
    }

    /// <summary>The settings' volumes and mute in the background, given to the sound board (which writes a volume only when it changes).</summary>
    public static void ApplySound(GameSettings settings, SoundBoard sound)
    {
        sound.MasterVolume = settings.MasterVolume / 100f;
        sound.MusicVolume = settings.MusicVolume / 100f;
        sound.EffectsVolume = settings.EffectsVolume / 100f;
        sound.MuteOnFocusLoss = settings.MuteWhenUnfocused;
    }

    private void RememberPlacement()
    {
        _settings.Window = _fullscreen ? _windowed : CurrentPlacement();
    }

    private static WindowPlacement CurrentPlacement()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>True when the window's top left corner, a little inside, is on one of the monitors now attached.</summary>
    private static bool OnSomeMonitor(WindowPlacement place)
    {
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            if (place.X + 40 >= origin.X && place.X + 40 < origin.X + Raylib.GetMonitorWidth(m)
                && place.Y + 40 >= origin.Y && place.Y + 40 < origin.Y + Raylib.GetMonitorHeight(m)) return true;
        }
        return false;
    }

    private void HandleWindowKeys()
    {
        var sound = _world.Sound;
        if (_input.WasPressed(KeyboardKey.M)) sound.Muted = !sound.Muted;
        sound.FocusLost = !Raylib.IsWindowFocused();
        if (_input.WasPressed(KeyboardKey.F11)) _settings.Toggle(SettingName.Fullscreen);
        if (_input.WasPressed(KeyboardKey.F3)) _debug.Visible = !_debug.Visible;
        if (_input.WasPressed(KeyboardKey.F5) && _reload != null)
        {
            if (_reload()) Log.Info("Reloaded {0}", _world.Scene.Name);
        }
    }

    private void DrawNotice(Vector2 screen, string text)
    {
        var scale = screen.Y / StartHeight;
        var width = screen.X / scale;
        Raylib.DrawRectangle((int)(screen.X / 2 - 360 * scale), (int)(screen.Y - 64 * scale), (int)(720 * scale), (int)(40 * scale), new Color(8, 10, 20, 190));
        Rlgl.DrawRenderBatchActive();
        var quads = _renderer.Quads;
        quads.SetPlane(Vector3.Zero, new Vector3(scale, 0f, 0f), new Vector3(0f, scale, 0f), scale);
        quads.Begin();
        quads.Text(text, new UiRect(0f, StartHeight - 60f, width, 32f), 24f, TextAlign.Center, new Colour(1f, 0.9f, 0.55f));
        quads.End();
    }

    private static void SetIcon(string path)
    {
        var icon = Raylib.LoadImage(path);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    private static bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"velmora: could not save the screenshot to {full} ({e.Message})");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!saved) Console.Error.WriteLine($"velmora: could not save the screenshot to {full}");
        else Console.WriteLine($"velmora: screenshot saved to {full}");
        return saved;
    }

    private void ForgetScene(string scene) => _renderer.SceneLeft();

    private void PrepareForScene(string scene, int buildIndex) => _renderer.PrepareForScene(_world.Scene);

    public void Dispose()
    {
        _world.Scenes.SceneUnloaded -= ForgetScene;
        _world.Scenes.SceneLoaded -= PrepareForScene;
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
