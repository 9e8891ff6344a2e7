/*
 * Plays the game through its command line options and judges it by what it leaves behind. Run
 * starts the headless runner in-process and returns the exit code with the parsed report, while
 * StoredMoney and AnalyticsEvents read the store and the event log from the same data folder, so
 * the three records can be checked against each other. The file check and the screenshot go
 * through ProgramProcess instead. For the screenshot, HudLabels plays the same first second in a
 * session of its own to learn where each label should be, and the pixel helpers look for it there.
 */
using System.Text.Json;
using Raylib_cs;
using Velmora.Desktop.Window;
using Velmora.Desktop;
using Velmora.Tests.Desktop;
using Velmora.Tests.Helpers;
using com.Quorvane.Velmora;

namespace Velmora.Tests.Tools;

/// <summary>The game played from start to finish through the program, by the autopilot, on a fresh data folder each.</summary>
public sealed class AutoplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so two runs inside one test share this folder and
    /// its progress, while separate tests do not.
    /// </summary>
    private readonly TempFolder _data = new();

    private string ReportPath => _data.File("report.json");

    [Fact]
    public void Autopilot_finishes_the_first_level_within_five_minutes_and_the_next_run_resumes_at_level_2_with_the_money()
    {
        var sounds = new List<string>();
        var (code, report) = Run(world =>
        {
            // The world is first reachable in this callback, which is called again and again; the
            // frame check subscribes once, since a second subscription would list each sound
            // twice.
            if (world.Clock.Frame == 1) world.Sound.Started += (sound, _) => sounds.Add(sound);
        }, "--autoplay", "--seconds", "300", "--levels", "1");

        Assert.Equal(0, code);
        Assert.Equal((0, 0), (report.GetProperty("errorLines").GetInt32(), report.GetProperty("exceptions").GetInt32()));
        var first = report.GetProperty("levels")[0];
        Assert.Equal((1, BuildOrder[0], true), (first.GetProperty("level").GetInt32(), first.GetProperty("scene").GetString(), first.GetProperty("completed").GetBoolean()));
        Assert.InRange(first.GetProperty("seconds").GetDouble(), 1, 300);
        Assert.True(first.GetProperty("kills").GetInt32() > 0);
        var money = StoredMoney();
        Assert.True(money > 0, $"stored money {money}");
        // The folder starts empty, so the stored balance must be exactly what the level brought
        // in: 400 earned and 250 spent would leave 150.
        Assert.Equal(money, first.GetProperty("moneyEarned").GetInt32() - first.GetProperty("moneySpent").GetInt32());
        var events = AnalyticsEvents();
        Assert.Contains(("level_start", 1, 0), events);
        Assert.Contains(("level_complete", 1, 0), events);
        Assert.Equal(Reported(first), events.FindAll(e => e.Level == 1));
        // What a player of the first level hears, in the order it first happens.
        var firsts = sounds.Distinct().ToList();
        // Assert.Subset takes the larger set first: each sound named here must have been heard,
        // and others may have been too.
        Assert.Subset(firsts.ToHashSet(), new HashSet<string> { SoundNames.Shot, SoundNames.BugHit, SoundNames.BugDeath, SoundNames.CoinDrop,
            SoundNames.CoinChime, SoundNames.CounterTick, SoundNames.SwarmBuzz, SoundNames.Refill, SoundNames.LevelComplete });
        // IndexOf gives -1 for a missing sound, which could pass this comparison; the subset check
        // above has already ruled that out.
        Assert.True(firsts.IndexOf(SoundNames.Shot) < firsts.IndexOf(SoundNames.BugDeath) && firsts.IndexOf(SoundNames.BugDeath) < firsts.IndexOf(SoundNames.CoinChime));
        var counts = report.GetProperty("soundsPlayed");
        // Deaths in one frame merge into one louder start.
        Assert.InRange(counts.GetProperty(SoundNames.BugDeath).GetInt32(), 1, first.GetProperty("kills").GetInt32());
        Assert.Equal(1, counts.GetProperty("Meadow").GetInt32());
        Assert.Equal(sounds.Count(s => s == SoundNames.Shot), counts.GetProperty(SoundNames.Shot).GetInt32());

        (code, report) = Run(null, "--frames", "30");

        Assert.Equal(0, code);
        // The second run has no autopilot and reuses the data folder, so its single level entry
        // shows what was resumed from the stored progress.
        var resumed = Assert.Single(report.GetProperty("levels").EnumerateArray());
        Assert.Equal((2, BuildOrder[1], money), (resumed.GetProperty("level").GetInt32(), resumed.GetProperty("scene").GetString(),
            resumed.GetProperty("moneyAtStart").GetInt32()));
        // The log is read whole, with the first run's events still in it, so the resumed level's
        // start has to be the last line with a level.
        Assert.Equal(("level_start", 2, 0), AnalyticsEvents()[^1]);
    }

    [Fact]
    public void A_forced_death_reports_the_failure_with_its_attempt_and_plays_the_level_again()
    {
        // Drains the player's health one second into each of the first two attempts; the autopilot presses "try again".
        var players = new List<PlayerController>();
        // Holds the UIManager instance seen at each attempt, to tell afterwards whether the same
        // object lived through the reload.
        var flows = new List<UIManager?>();
        var healthAtStart = new List<float>();
        var since = 0.0;
        var (code, report) = Run(world =>
        {
            var player = world.FindSingle<PlayerController>();
            // There may be no player in the scene after a frame; such frames are passed over
            // without touching the lists.
            if (player == null) return;
            if (players.Count == 0 || players[^1] != player)
            {
                // A different player object means that the scene was loaded again, so this marks a
                // new attempt and restarts its one-second wait.
                players.Add(player);
                flows.Add(UIManager.Instance);
                healthAtStart.Add(player.healthSystem.HealthRatio);
                since = world.Clock.GameTime;
            }
            else if (players.Count <= 2 && player.healthSystem.Health > 0f && world.Clock.GameTime >= since + 1.0)
            {
                // One point above the maximum kills from any health. The conditions spare a player
                // who is already dead, so each attempt gets one blow, and leave the third attempt
                // alone.
                player.ApplyDamage(player.healthSystem.MaxHealth + 1f);
            }
        }, "--autoplay", "--seconds", "20");

        Assert.Equal(0, code);
        Assert.Equal(3, players.Count);
        Assert.All(players.Take(2), p => Assert.True(p.IsDestroyed, "the scene was not loaded again"));
        Assert.Equal([1f, 1f, 1f], healthAtStart);
        var level = report.GetProperty("levels")[0];
        Assert.Equal((1, 3, 2), (level.GetProperty("level").GetInt32(), level.GetProperty("attempts").GetInt32(), level.GetProperty("deaths").GetInt32()));
        // The attempt count lives in the level flow: it grows only where the flow's object outlives the reload.
        var kept = flows[1] == flows[0];
        // With the flow kept, the expected attempts run 0, 0, 1, 1, 2 over the five events below;
        // with a new flow after each load they are 0 throughout.
        int Attempt(int restarts) => kept ? restarts : 0;
        Assert.Equal([("level_start", 1, 0), ("level_fail", 1, 0), ("level_start", 1, Attempt(1)), ("level_fail", 1, Attempt(1)), ("level_start", 1, Attempt(2))],
            AnalyticsEvents().FindAll(e => e.Level == 1).Take(5));
        Assert.Equal(Reported(level), AnalyticsEvents());
    }

    [Fact]
    public void Check_passes_on_every_shipped_file()
    {
        var (code, output, errors) = ProgramProcess.Run(["check"]);

        // The exit code is checked first, so that a failure shows the program's error text rather
        // than a mismatch in its output.
        Assert.True(code == 0, errors);
        Assert.EndsWith("all good", output.Trim());
    }

    [SkippableFact]
    public void Screenshot_of_the_first_level_is_not_blank_and_shows_the_hud()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), "no display: run the tests under xvfb-run to include the window");
        var shot = _data.File("level1.png");

        // Unlike Run, this passes no --headless, so the program opens a real window to take the
        // picture from.
        var (code, output, errors) = ProgramProcess.Run(["--frames", "60", "--screenshot", shot, "--data-dir", _data.Path]);

        Assert.True(code == 0, $"exit {code}: {output} {errors}");
        var image = Raylib.LoadImage(shot);
        try
        {
            // Filled row by row, so pixel (x, y) sits at y * width + x, the layout that Count
            // relies on.
            var pixels = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
                pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            var spread = LuminanceSpread(pixels);
            Assert.True(spread > 8f, $"the picture is nearly blank (luminance spread {spread})");
            // Laid out for the size of the picture itself, so that the rectangles can be used
            // directly as pixel positions.
            var labels = HudLabels(new Vector2(image.Width, image.Height));
            Assert.NotEmpty(labels);
            // Each label of the heads-up display shows its text in its own colour.
            foreach (var (name, rect, colour) in labels)
            {
                var inked = Count(pixels, image.Width, rect, c => Near(c, colour));
                Assert.True(inked >= 20, $"{name}: {inked} pixels of its colour in {rect}");
            }
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    private (int Code, JsonElement Report) Run(Action<GameWorld>? afterFrame, params string[] args)
    {
        // The common options come first and the test's own after them; the data folder is the same
        // for each call, which is what lets a later run resume.
        var options = LaunchOptions.Parse(["--headless", "--data-dir", _data.Path, "--report", ReportPath, .. args]);
        var code = HeadlessRunner.Run(options, afterFrame);
        using var json = JsonDocument.Parse(File.ReadAllText(ReportPath));
        // The clone outlives the JsonDocument, whose memory is given back when this method
        // returns.
        return (code, json.RootElement.Clone());
    }

    private static IReadOnlyList<string> BuildOrder => SceneCatalog.Read(GameData.FindAssets()!).BuildOrder;

    private int StoredMoney()
    {
        using var store = SqliteStore.Open(_data.File(StoreLocation.FileName));
        return store.ReadInt("Money");
    }

    /// <summary>
    /// Reads the log as one JSON object per line and keeps the file's order. A line without a level
    /// is skipped; {"event":"level_fail","level":1,"attempt":0} becomes ("level_fail", 1, 0).
    /// </summary>
    private List<(string Event, int Level, int Attempt)> AnalyticsEvents()
    {
        var events = new List<(string, int, int)>();
        foreach (var line in File.ReadAllLines(_data.File(StoreLocation.AnalyticsFileName)))
        {
            using var json = JsonDocument.Parse(line);
            var e = json.RootElement;
            if (e.TryGetProperty("level", out var level)) events.Add((e.GetProperty("event").GetString()!, level.GetInt32(), e.GetProperty("attempt").GetInt32()));
        }
        return events;
    }

    /// <summary>
    /// Puts the report's events into the same tuples, in the same order, as AnalyticsEvents, so the
    /// two lists compare directly.
    /// </summary>
    private static List<(string, int, int)> Reported(JsonElement level) =>
        level.GetProperty("analytics").EnumerateArray()
            .Select(e => (e.GetProperty("event").GetString()!, e.GetProperty("level").GetInt32(), e.GetProperty("attempt").GetInt32())).ToList();

    /// <summary>The first level's visible screen labels with text, where they sit on a screen of this size.</summary>
    private List<(string Name, UiRect Rect, Colour Colour)> HudLabels(Vector2 screen)
    {
        // A folder of its own keeps whatever the screenshot run stored from changing which level
        // this session opens.
        using var scratch = new TempFolder();
        using var session = GameSession.Open(LaunchOptions.Parse(["--data-dir", scratch.Path]), defaultSeed: 1)!;
        var world = session.World;
        world.Input.ScreenSize = screen;
        session.LoadFirstScene(LaunchOptions.Parse([]));
        // Sixty steps match the --frames 60 of the screenshot, so that texts and positions that
        // change over time are compared at the same moment.
        for (var i = 0; i < 60; i++) world.Step(1f / 60f);
        var labels = new List<(string, UiRect, Colour)>();
        foreach (var label in world.Scene.FindAll<UiLabel>())
        {
            // The pattern also turns away a label with no canvas, as null never matches it.
            if (string.IsNullOrWhiteSpace(label.Text) || UiLayout.CanvasOf(label) is not { Space: CanvasSpace.Screen }) continue;
            labels.Add((label.Object.Path, UiLayout.ScreenRect(label, screen), label.Color));
        }
        return labels;
    }

    /// <summary>
    /// Pixels hold 0 to 255 and the label's colour 0 to 1, hence the scaling. Each channel may be
    /// off by just under 40: a wanted 0.5 is 127.5 and accepts 88 to 167.
    /// </summary>
    private static bool Near(Color c, Colour want) =>
        Math.Abs(c.R - want.R * 255f) < 40f && Math.Abs(c.G - want.G * 255f) < 40f && Math.Abs(c.B - want.B * 255f) < 40f;

    /// <summary>
    /// Counts matching pixels in the part of the area that lies on the picture. Edges are cut to
    /// whole numbers and the far one is left out: from X 10.6 to Right 20.9 it visits columns 10 to
    /// 19.
    /// </summary>
    private static int Count(Color[] pixels, int width, UiRect area, Func<Color, bool> match)
    {
        var n = 0;
        var height = pixels.Length / width;
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(height, (int)area.Bottom); y++)
        for (var x = Math.Max(0, (int)area.X); x < Math.Min(width, (int)area.Right); x++)
            if (match(pixels[y * width + x])) n++;
        return n;
    }

    /// <summary>
    /// The standard deviation of brightness, from the mean of the squares less the square of the
    /// mean. One flat colour gives 0; half black and half white gives 127.5.
    /// </summary>
    private static float LuminanceSpread(Color[] pixels)
    {
        double sum = 0, squares = 0;
        foreach (var c in pixels)
        {
            var l = 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
            sum += l;
            squares += l * l;
        }
        var mean = sum / pixels.Length;
        // For a flat picture rounding can bring the difference slightly below zero, whose square
        // root would be NaN; Max holds it at 0.
        return (float)Math.Sqrt(Math.Max(squares / pixels.Length - mean * mean, 0));
    }

    public void Dispose() => _data.Dispose();
}
