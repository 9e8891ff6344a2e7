using System.Diagnostics;
using Raylib_cs;
using Velmora.Tools.Autoplay;
using Velmora.Desktop.Rendering;

namespace Velmora.Desktop.Window;

/// <summary>The window: feeds input, ticks the world, draws it, and handles pause, fullscreen, the debug overlay and reload.</summary>
internal sealed class GameWindow : IDisposable
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;
    private const float ScreenshotFrameSeconds = 1f / 60f;

    private readonly GameWorld _world;
    private readonly Func<bool>? _reload;
    private readonly InputFeeder _input = new();
    private readonly DebugOverlay _debug = new();
    private readonly FlockOverlay _flocks = new();
    private readonly Renderer _renderer;
    private readonly Stopwatch _frameClock = new();
    private readonly Action<Matrix4x4> _drawColliders;
    private readonly PauseSwitch _pause;
    private readonly Autopilot? _pilot;

    /// <param name="reload">Reloads the current scene from its file (F5); false when it could not.</param>
    /// <param name="pilot">Plays in the player's place, over the keyboard, mouse and gamepad.</param>
    /// <param name="size">The window's size in pixels, else <see cref="StartWidth"/> by <see cref="StartHeight"/>.</param>
    public GameWindow(GameWorld world, string fontPath, Func<bool>? reload, bool uncapped, Autopilot? pilot = null, (int Width, int Height)? size = null)
    {
        _world = world;
        _reload = reload;
        _pilot = pilot;
        _pause = new PauseSwitch(world.Clock);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(size?.Width ?? StartWidth, size?.Height ?? StartHeight, "Velmora");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        _renderer = new Renderer(fontPath);
        ButtonEventTap.Install();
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

    /// <summary>Plays until the window closes, or for a number of frames; with a screenshot path, saves the last frame there.</summary>
    /// <returns>The process exit code.</returns>
    public int Run(int? frames, string? screenshotPath)
    {
        var fixedStep = frames != null || screenshotPath != null;
        var total = frames ?? (screenshotPath != null ? 1 : int.MaxValue);
        for (var frame = 1; frame <= total && !Raylib.WindowShouldClose(); frame++)
        {
            _frameClock.Restart();
            var lap = Stopwatch.GetTimestamp();
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var seconds = fixedStep ? ScreenshotFrameSeconds : MathF.Min(Raylib.GetFrameTime(), 0.1f);
            _input.Feed(_world.Input);
            _input.FeedJoysticks(_world.Scene, _world.Input);
            _pilot?.Drive(_world);
            HandleWindowKeys();
            _world.Tick(seconds);
            var tickMs = FramePhases.Lap(ref lap);
            Bugs.Sample(_world);

            Raylib.BeginDrawing();
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _renderer.Draw(_world, screen, _debug.Visible ? _drawColliders : null);
            if (_pause.Paused) DrawPauseOverlay(screen);
            if (_debug.Visible) _debug.DrawPanel(_renderer.Quads, UiLayout.ScreenScale(StartHeight, screen), Raylib.GetFPS(), _renderer.DrawnMeshes, _renderer.DrawCalls);
            if (frame == total && screenshotPath != null && !SaveScreenshot(screenshotPath))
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
            if (!fixedStep) continue;
            Frames.Add((ms, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, phases));
        }
        return 0;
    }

    private void HandleWindowKeys()
    {
        if (_input.WasPressed(KeyboardKey.Escape) || _input.WasPressed(KeyboardKey.P)
            || Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight)) _pause.Toggle();
        var sound = _world.Sound;
        if (_input.WasPressed(KeyboardKey.M)) sound.Muted = !sound.Muted;
        sound.FocusLost = !Raylib.IsWindowFocused();
        if (_input.WasPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (_input.WasPressed(KeyboardKey.F3)) _debug.Visible = !_debug.Visible;
        if (_input.WasPressed(KeyboardKey.F5) && _reload != null)
        {
            if (_reload()) Log.Line("Reloaded {0}", _world.Scene.Name);
        }
    }

    /// <summary>The pause card, below the HUD's top row and above the player (who stands at the middle of the screen).</summary>
    private void DrawPauseOverlay(Vector2 screen)
    {
        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, new Color(8, 10, 20, 150));
        var quads = _renderer.Quads;
        var scale = UiLayout.ScreenScale(StartHeight, screen);
        Rlgl.DrawRenderBatchActive();
        quads.SetPlane(Vector3.Zero, new Vector3(scale, 0f, 0f), new Vector3(0f, scale, 0f), scale);
        quads.Begin();
        var centre = screen.X / scale * 0.5f;
        var card = PauseCard(centre);
        quads.NineSlice(card, quads.Atlas.Picture("rounded"), UiAtlas.RoundedBorder, 16f, new Colour(0.05f, 0.07f, 0.12f, 0.9f));
        quads.Text("Paused", new UiRect(card.X, card.Y + 8f, card.Width, 84f), 72f, TextAlign.Center, Colour.White);
        quads.Text("Press Esc or P to resume", new UiRect(card.X, card.Y + 96f, card.Width, 40f), 28f, TextAlign.Center, new Colour(0.85f, 0.88f, 0.95f));
        quads.End();
    }

    /// <summary>Where the pause card sits in reference pixels of a 720-high screen, centred on a horizontal position.</summary>
    public static UiRect PauseCard(float centreX) => new(centreX - 240f, 206f, 480f, 148f);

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

    public void Dispose()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
