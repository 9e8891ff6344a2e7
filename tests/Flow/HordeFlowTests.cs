/*
 * Plays the way from the title into the Horde scene and back with key taps and clicks on a
 * MenuRig, over a store held in memory. Title fills that store before the rig is built, since the
 * menu's entries depend on it. Inside the Horde the tests end the level by raising the
 * GameContrroller's events or calling its death handler, so no fight is needed. After each press
 * that changes the scene, frames must run before the new scene is read. The last two tests check
 * BestClear without a scene.
 */
using com.Quorvane.Velmora;
using Velmora.Menus;
using Velmora.Tests.Menus;
using Velmora.Tools.Autoplay;

namespace Velmora.Tests.Flow;

/// <summary>The Horde as a player meets it: opened from the title screen once the first pass is done, and left — cleared,
/// given up or quit — back to the title with the stored level and scene as they were.</summary>
public sealed class HordeFlowTests
{
    /// <summary>
    /// The index counts scenes from 0, while the level keeps counting through later passes: index 2
    /// with level 8 continues in the scene "Level 3" under the label "LEVEL 8".
    /// </summary>
    private static MenuRig Title(int levelIndex, int level, AnalyticsRecorder? analytics = null)
    {
        var store = new MemoryStore();
        store.WriteInt("LevelIndex", levelIndex);
        store.WriteInt("Level", level);
        var rig = new MenuRig("Title", store);
        // Attached after the title is built but before a level starts, so the Horde's own reports
        // are all recorded.
        if (analytics != null) rig.World.Analytics = analytics;
        return rig;
    }

    private static string[] Reports(AnalyticsRecorder analytics) =>
        analytics.Events.Select(e => $"{e.Kind.ToString().ToLowerInvariant()} {e.Level} {e.Attempt}").ToArray();

    /// <summary>
    /// Level 5 at index 4 is still in the first pass; level 6, back at index 0, begins the second.
    /// The index alone cannot decide the offer, as the two rows with index 0 show.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(4, 5, false)]
    [InlineData(0, 6, true)]
    [InlineData(2, 18, true)]
    public void The_title_offers_the_horde_once_the_first_pass_is_done_and_closes_the_gap_before_that(int index, int level, bool offered)
    {
        using var rig = Title(index, level);

        Assert.Equal(offered, rig.Object("Title/Menu/Horde").ActiveInScene);
        rig.Tap(Key.Down);
        Assert.Equal(offered ? "Horde" : "NewGame", rig.FocusName);
        // Menu rows are 74 apart, and the entry after Continue sits one row below it, whether that
        // is Horde or NewGame.
        Assert.Equal(rig.Button("Title/Menu/Continue").Offset.Y + 74f, rig.Focus!.Offset.Y);
        // Quit is four rows down (296) with the Horde on offer and three (222) without, so a
        // hidden entry leaves no hole.
        Assert.Equal(rig.Button("Title/Menu/Continue").Offset.Y + (offered ? 4 : 3) * 74f, rig.Button("Title/Menu/Quit").Offset.Y);
    }

    [Fact]
    public void Cleared_and_left_the_horde_goes_back_to_the_title_with_the_stored_level_unchanged()
    {
        var analytics = new AnalyticsRecorder();
        using var rig = Title(2, 8, analytics);
        rig.Taps(Key.Down, Key.Enter);
        rig.Frames(2);
        Assert.Equal("Horde", rig.World.Scene.Name);
        Assert.Equal("HORDE", UIManager.Instance!.Get<LevelIndicator>()!.levelText.Text);

        rig.World.Scene.FindSingle<GameContrroller>()!.GameEnd.Raise();
        rig.Frames(1);
        Assert.True(rig.Object("Ending/Cleared").ActiveInScene);
        Assert.Equal("Back", rig.FocusName);
        // The button reads as Next to ButtonRoles although it leads back to the title.
        Assert.Equal(ButtonRole.Next, new ButtonRoles().RoleOf(rig.Focus!));
        Assert.True(rig.Object("Exit/Portal").ActiveInScene);
        rig.Tap(Key.Enter);
        rig.Frames(2);

        Assert.Equal("Title", rig.World.Scene.Name);
        // The Horde's flow must go with its scene and not live on in the title.
        Assert.Null(rig.World.FindSingle<UIManager>());
        Assert.Equal("CONTINUE — LEVEL 8", rig.Object("Title/Menu/Continue/Label").Get<UiLabel>()!.Text);
        Assert.Equal(2, rig.Store.ReadInt("LevelIndex"));
        Assert.Equal(8, rig.Store.ReadInt("Level"));
        // The Horde reports under the stored level, 8, yet completing it does not raise that
        // level.
        Assert.Equal(["start 8 0", "complete 8 0"], Reports(analytics));
        Assert.Equal(0, rig.Console.ErrorCount);
        // Continue resumes the pass where it was.
        rig.Tap(Key.Enter);
        rig.Frames(2);
        Assert.Equal("Level 3", rig.World.Scene.Name);
        Assert.Equal("LEVEL 8", UIManager.Instance!.Get<LevelIndicator>()!.levelText.Text);
    }

    [Fact]
    public void Lost_the_horde_offers_another_try_or_leaving_for_the_title_and_the_autopilot_would_try_again()
    {
        var analytics = new AnalyticsRecorder();
        using var rig = Title(4, 10, analytics);
        rig.Taps(Key.Down, Key.Enter);
        rig.Frames(2);

        rig.World.Scene.FindSingle<GameContrroller>()!.PlayerDeathHandler();
        rig.Frames(1);
        Assert.True(rig.Object("Ending/Lost").ActiveInScene);
        Assert.Equal("Restart", rig.FocusName);
        var roles = new ButtonRoles();
        // Only Restart has a role of its own here. Leave counts as Other, so an autopilot that
        // picks by role tries again.
        Assert.Equal(ButtonRole.Restart, roles.RoleOf(rig.Button("Ending/Lost/Card/Restart")));
        Assert.Equal(ButtonRole.Other, roles.RoleOf(rig.Button("Ending/Lost/Card/Leave")));
        rig.Tap(Key.Enter);
        rig.Frames(2);
        Assert.Equal("Horde", rig.World.Scene.Name);
        // The scene has the same name before and after a restart, so the hidden card is what shows
        // that it began anew.
        Assert.False(rig.Object("Ending/Lost").ActiveInScene);

        rig.World.Scene.FindSingle<GameContrroller>()!.PlayerDeathHandler();
        rig.Frames(1);
        // Clicked directly, because the focus starts on Restart and Enter would begin a third try.
        rig.Click(rig.Button("Ending/Lost/Card/Leave"));
        rig.Frames(2);

        Assert.Equal("Title", rig.World.Scene.Name);
        Assert.Equal((4, 10), (rig.Store.ReadInt("LevelIndex"), rig.Store.ReadInt("Level")));
        // The second number counts the earlier losses: 0 on the first try, 1 after the restart.
        Assert.Equal(["start 10 0", "fail 10 0", "start 10 1", "fail 10 1"], Reports(analytics));
        Assert.Equal(0, rig.Console.ErrorCount);
    }

    [Fact]
    public void Quitting_the_horde_from_the_pause_menu_keeps_the_stored_level()
    {
        using var rig = Title(1, 7);
        rig.Taps(Key.Down, Key.Enter);
        rig.Frames(2);

        rig.Tap(Key.Escape);
        rig.Click(rig.Button("Pause/Panel/ToTitle"));
        rig.Frames(2);

        Assert.Equal("Title", rig.World.Scene.Name);
        Assert.Equal((1, 7), (rig.Store.ReadInt("LevelIndex"), rig.Store.ReadInt("Level")));
        Assert.Equal("CONTINUE — LEVEL 7", rig.Object("Title/Menu/Continue/Label").Get<UiLabel>()!.Text);
    }

    [Fact]
    public void A_clear_is_timed_to_its_last_kill_and_the_fastest_is_kept_for_the_title()
    {
        using var rig = Title(2, 8);
        Assert.Equal("HORDE — 5,000 BUGS", rig.Object("Title/Menu/Horde/Label").Get<UiLabel>()!.Text);
        // Plays one clear from title to title and returns the line on the ending card. It must
        // start on the title, and leaves the rig there for the next call.
        string Clear(int frames)
        {
            rig.Object("Title/Menu/Horde").Get<UiButton>()!.OnClick.Raise();
            rig.Frames(2);
            // Speeds up the clock so that few frames make a long run: 21 frames count as 420,
            // shown as 0:07, and 39 count as 780, shown as 0:13.
            rig.World.Clock.TimeScale = 20f;
            rig.Frames(frames);
            rig.World.Clock.TimeScale = 1f;
            var level = rig.World.Scene.FindSingle<GameContrroller>()!;
            // The first raise stops the time. The 90 frames after it are about a second and a
            // half, so timing to the second raise would show 0:08 instead of 0:07.
            level.OnLevelClear.Raise();
            rig.Frames(90);
            level.OnLevelClear.Raise();
            level.GameEnd.Raise();
            rig.Frames(1);
            var line = rig.Object("Ending/Cleared/Card/Line").Get<UiLabel>()!.Text;
            rig.Tap(Key.Enter);
            rig.Frames(2);
            return line;
        }

        Assert.StartsWith("All 5,000 down in 0:07, a new best.", Clear(21));
        var best = rig.Store.ReadFloat("HordeBest");
        Assert.InRange(best, 6.0f, 7.99f);
        Assert.Equal("HORDE — BEST 0:07", rig.Object("Title/Menu/Horde/Label").Get<UiLabel>()!.Text);

        Assert.StartsWith("All 5,000 down in 0:13 (best 0:07).", Clear(39));
        // A slower clear must leave the stored best exactly as it was, hence no tolerance.
        Assert.Equal(best, rig.Store.ReadFloat("HordeBest"));
        Assert.Equal("HORDE — BEST 0:07", rig.Object("Title/Menu/Horde/Label").Get<UiLabel>()!.Text);
        Assert.Equal((2, 8), (rig.Store.ReadInt("LevelIndex"), rig.Store.ReadInt("Level")));
        Assert.Equal(0, rig.Console.ErrorCount);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 59.99 stays 0:59. 335.2 is 5 * 60 + 35.2, and 3723 is
    /// 3600 + 2 * 60 + 3, which adds an hours part.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.99f, "0:59")]
    [InlineData(335.2f, "5:35")]
    [InlineData(3723f, "1:02:03")]
    public void Clear_times_read_as_minutes_and_seconds(float seconds, string shown) => Assert.Equal(shown, BestClear.Format(seconds));

    [Fact]
    public void A_stored_best_that_is_no_positive_time_counts_as_none()
    {
        var store = new MemoryStore();
        // NaN and infinity need their own cases: NaN fails every comparison, and infinity is
        // greater than zero.
        foreach (var odd in new[] { -3f, 0f, float.NaN, float.PositiveInfinity })
        {
            store.WriteFloat("HordeBest", odd);
            Assert.Null(BestClear.Best(store, "HordeBest"));
        }
        // A value stored as an int counts as none, even though 90 would be a valid time; the float
        // written next under the same key is read again.
        store.WriteInt("HordeBest", 90);
        Assert.Null(BestClear.Best(store, "HordeBest"));
        store.WriteFloat("HordeBest", 90.5f);
        Assert.Equal(90.5f, BestClear.Best(store, "HordeBest"));
    }
}
