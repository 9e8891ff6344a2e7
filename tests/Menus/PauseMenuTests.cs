/*
 * Drives the pause menu with keys, pad buttons and clicks and checks both the menu and the world
 * behind it. The central test plays the same input twice, once straight through and once with a
 * pause, and compares text snapshots of the whole scene. The others cover the keys that open and
 * close the menu, restarting, quitting to the title or the desktop, the upgrades window's claim on
 * Esc, and a scene load during a pause. Game code keeps static state, so a test that needs two
 * worlds disposes the first before opening the second.
 */
using com.Quorvane.Velmora;
using System.Text;
using Velmora.Menus;
using Velmora.Settings;

namespace Velmora.Tests.Menus;

public sealed class PauseMenuTests
{
    /// <summary>
    /// The index counts from 0 while the stored level and the scene name count from 1, so Level(1)
    /// opens "Level 2". Both values are stored before the rig loads the scene.
    /// </summary>
    private static MenuRig Level(int index = 0)
    {
        var store = new MemoryStore();
        store.WriteInt("LevelIndex", index);
        store.WriteInt("Level", index + 1);
        return new MenuRig($"Level {index + 1}", store);
    }

    /// <summary>Where everything is and how far every clock has run: each object's path, placement and activity,
    /// game time, physics steps, and the routines and invocations waiting.</summary>
    private static string Snapshot(GameWorld world)
    {
        // Floats are written with the R format, which round-trips, so two snapshots match only if
        // the values are exactly equal, not merely close.
        var text = new StringBuilder();
        text.Append($"time {world.Clock.GameTime:R} steps {world.Clock.PhysicsSteps} routines {world.Routines.Count} invocations {world.Invocations.Count}\n");
        foreach (var root in world.Scene.Roots) Describe(root, "", text);
        return text.ToString();
    }

    /// <summary>
    /// Walks the tree depth first, one line per object. Returning at the Pause object leaves out
    /// its children as well.
    /// </summary>
    private static void Describe(SceneObject obj, string parent, StringBuilder text)
    {
        if (obj.Name == "Pause") return; // the menu itself changes while paused
        var path = parent + "/" + obj.Name;
        var t = obj.Transform;
        text.Append($"{path} {obj.ActiveInScene} {t.Position.X:R},{t.Position.Y:R},{t.Position.Z:R} {t.Rotation.X:R},{t.Rotation.Y:R},{t.Rotation.Z:R},{t.Rotation.W:R}\n");
        foreach (var child in t.Children) Describe(child.Object, path, text);
    }

    [Fact]
    public void Pausing_and_resuming_leaves_the_game_exactly_as_it_was_and_it_plays_on_as_if_never_paused()
    {
        // The same play without a pause first (game code keeps static state: one world at a time).
        string straightAtPause, straightAfter;
        using (var straight = Level())
        {
            straight.Input.Press(Key.W);
            // 151 frames match the 150 below plus the one in which Esc goes down. W is never
            // released in either run, so W and A are held together in the second stretch.
            straight.Frames(151);
            straightAtPause = Snapshot(straight.World);
            straight.Input.Press(Key.A);
            straight.Frames(120);
            straightAfter = Snapshot(straight.World);
        }

        using var rig = Level();
        rig.Input.Press(Key.W);
        rig.Frames(150);
        // The frame Esc goes down in still runs; the game stands still from the next.
        rig.Tap(Key.Escape);
        // The tap's second frame, in which Esc is released, already falls in the pause and so adds
        // nothing to the snapshot.
        var before = Snapshot(rig.World);
        Assert.Equal(straightAtPause, before);
        Assert.True(rig.World.IsPaused);
        Assert.Equal(0f, rig.World.Clock.TimeScale);

        // A player busy in the menus: moving, opening the settings, changing a volume, holding keys, going back.
        rig.Taps(Key.Down, Key.Up, Key.Down, Key.Enter, Key.Down, Key.Right, Key.Right);
        // D would walk the player in a running game; held for 90 paused frames it must leave no
        // trace.
        rig.Input.Press(Key.D);
        rig.Frames(90);
        rig.Input.Release(Key.D);
        // This Esc only leaves the settings for the pause menu, so the game must still be paused.
        rig.Taps(Key.Escape);
        Assert.True(rig.World.IsPaused);
        Assert.Equal(before, Snapshot(rig.World));
        // Resuming takes effect after the frame of the key.
        rig.Input.Press(Key.Escape);
        rig.Frames(1);
        rig.Input.Release(Key.Escape);
        Assert.False(rig.World.IsPaused);
        Assert.Equal(before, Snapshot(rig.World));
        Assert.Equal(1f, rig.World.Clock.TimeScale);

        rig.Input.Press(Key.A);
        rig.Frames(120);
        // Equal again after 120 more frames, so the pause also left no hidden difference, such as
        // a shifted timer, that shows only later.
        Assert.Equal(straightAfter, Snapshot(rig.World));
        Assert.Equal(0, rig.Console.ErrorCount);
    }

    [Theory]
    [InlineData(Key.Escape, Key.Escape)]
    [InlineData(Key.P, Key.P)]
    [InlineData(Key.PadStart, Key.PadB)]
    public void The_pause_keys_open_the_menu_on_resume_and_close_it(Key open, Key close)
    {
        using var rig = Level();

        rig.Tap(open);
        Assert.True(rig.World.IsPaused);
        Assert.True(rig.Object("Pause/Panel").ActiveInScene);
        // Resume has the focus from the start, so Enter right after pausing would resume.
        Assert.Equal("Resume", rig.FocusName);
        rig.Tap(close);

        Assert.False(rig.World.IsPaused);
        Assert.False(rig.Object("Pause/Panel").ActiveInScene);
    }

    [Fact]
    public void A_rebound_pause_key_pauses_and_p_then_does_not()
    {
        using var rig = Level();
        rig.Settings.Controls.Bind(ControlAction.Pause, Key.Tab);

        rig.Tap(Key.P);
        Assert.False(rig.World.IsPaused);
        rig.Tap(Key.Tab);
        Assert.True(rig.World.IsPaused);
    }

    [Fact]
    public void Restart_level_counts_an_attempt_as_trying_again_does()
    {
        using var rig = Level(1);
        var analytics = new RecordingAnalytics();
        // Set after the level has loaded, so the list holds only what the restart reports.
        rig.World.Analytics = analytics;
        var player = rig.World.Scene.FindSingle<PlayerController>();

        rig.Tap(Key.Escape);
        // Two steps down from Resume reach the restart entry.
        rig.Taps(Key.Down, Key.Down, Key.Enter);
        rig.Frames(2);

        Assert.False(rig.World.IsPaused);
        Assert.Equal("Level 2", rig.World.Scene.Name);
        // A different player object shows that the scene was loaded afresh, not just unpaused.
        Assert.NotSame(player, rig.World.Scene.FindSingle<PlayerController>());
        Assert.Equal(1, UIManager.Instance!.restartLvl);
        // Level 2 fails on attempt 0, then starts on attempt 1: the failure is reported before the
        // counter goes up.
        Assert.Equal(["fail 2 0", "start 2 1"], analytics.Events);
    }

    [Fact]
    public void Quit_to_title_leaves_the_level_and_its_kept_flow_and_quit_asks_the_program_to_end()
    {
        using var rig = Level();
        // Taken before quitting, because the test needs the old instance to see that it was
        // destroyed although it outlives ordinary scene loads.
        var flow = UIManager.Instance!;

        rig.Tap(Key.Escape);
        rig.Click(rig.Button("Pause/Panel/ToTitle"));
        rig.Frames(2);

        Assert.Equal("Title", rig.World.Scene.Name);
        Assert.True(flow.IsDestroyed);
        Assert.False(rig.World.IsPaused);
        Assert.Equal("CONTINUE — LEVEL 1", rig.Object("Title/Menu/Continue/Label").Get<UiLabel>()!.Text);

        // Enter on the title continues into the level, where the pause menu can be opened again
        // for its Quit button.
        rig.Tap(Key.Enter);
        rig.Frames(2);
        rig.Tap(Key.Escape);
        rig.Click(rig.Button("Pause/Panel/Quit"));
        Assert.True(rig.World.QuitRequested);
    }

    [Fact]
    public void Esc_in_the_upgrades_window_closes_it_and_does_not_pause()
    {
        using var rig = Level();
        var window = rig.World.Scene.FindSingle<UpgradesPanel>(includeInactive: true)!;
        window.Object.Activate();
        rig.Frames(1);
        // Focus on Buy shows that the window is taking the keys, which is why the first Esc goes
        // to it and only the second pauses.
        Assert.Equal("Buy", rig.FocusName);

        rig.Tap(Key.Escape);
        Assert.False(window.Object.ActiveInScene);
        Assert.False(rig.World.IsPaused);
        rig.Tap(Key.Escape);
        Assert.True(rig.World.IsPaused);
    }

    [Fact]
    public void A_scene_loaded_while_paused_plays()
    {
        using var rig = Level();
        rig.Tap(Key.Escape);
        Assert.True(rig.World.IsPaused);

        // F5's reload of the scene's file, say.
        rig.World.Scenes.Load("Level 1");
        rig.Frames(2);

        Assert.False(rig.World.IsPaused);
        Assert.Equal(1f, rig.World.Clock.TimeScale);
        Assert.False(rig.Object("Pause/Panel").ActiveInScene);
    }

    /// <summary>
    /// Writes each report down as a line of text in the order received, so a test can compare the
    /// whole sequence at once.
    /// </summary>
    private sealed class RecordingAnalytics : ILevelAnalytics
    {
        public List<string> Events { get; } = new();
        public void LevelStart(int level, int attempt) => Events.Add($"start {level} {attempt}");
        public void LevelComplete(int level, int attempt) => Events.Add($"complete {level} {attempt}");
        public void LevelFail(int level, int attempt) => Events.Add($"fail {level} {attempt}");
        public void InitializeSecondService() { }
    }
}
