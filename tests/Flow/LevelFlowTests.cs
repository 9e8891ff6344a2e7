/*
 * Runs the level flow through FlowRig and compares its analytics reports, its label and the stored
 * pair of scene index and level number. Where a test seeds the store with Reached, it does so
 * before Open, because the stored values decide which scene and level start. Do then acts on the
 * live flow. A report reads as event, level, attempt.
 */
namespace Velmora.Tests.Flow;

public sealed class LevelFlowTests
{
    [Fact]
    public void A_first_run_in_scene_0_starts_level_1_at_attempt_0_and_stores_both_keys()
    {
        using var rig = new FlowRig(scenes: 5);

        rig.Open(0);

        Assert.Equal(["start 1 0"], rig.Reports);
        Assert.Equal("LEVEL 1", rig.Label);
        Assert.Equal((0, 1), rig.Stored);
        Assert.Equal(1, rig.Analytics.SecondServiceInits);
    }

    /// <summary>
    /// With index 3 and level 4 stored, opening scene 0 loads L0 and then L3, yet only "start 4 0"
    /// is reported: the replaced scene reports nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 4, new[] { "L0", "L3" }, "start 4 0")]
    [InlineData(0, 2, new[] { "L0" }, "start 2 0")]
    // A stored index outside the build is logged; play stays in the scene that loaded.
    [InlineData(9, 3, new[] { "L0" }, "start 3 0")]
    // So is a stored level below 1: level 1 is played and reported, and the next win stores 2.
    [InlineData(0, -5, new[] { "L0" }, "start 1 0")]
    public void A_stored_scene_replaces_the_opening_scene_before_any_level_is_reported(int storedIndex, int level, string[] loaded, string report)
    {
        using var rig = new FlowRig(scenes: 5);
        rig.Reached(storedIndex, level);

        rig.Open(0);

        Assert.Equal(loaded, rig.Loaded);
        Assert.Equal([report], rig.Reports);
        Assert.Equal($"LEVEL {Math.Max(level, 1)}", rig.Label);
        // The store is compared with what was put in, so an unusable value is still there after
        // the load.
        Assert.Equal((storedIndex, level), rig.Stored);
        // One error is due when either value is out of range: 9 is not below 5, and -5 is below 1.
        Assert.Equal(storedIndex < 5 && level >= 1 ? 0 : 1, rig.F.Console.ErrorCount);
        if (level < 1) Assert.Equal("Stored level -5 couldn't be used: levels start at 1; playing level 1", Assert.Single(rig.F.Console.Errors));
    }

    /// <summary>
    /// The console line carries the index plus one before wrapping: index 4 of 5 logs NEXT 5 and
    /// loads scene 0, while the level goes on from 7 to 8.
    /// </summary>
    [Theory]
    [InlineData(4, 7, "NEXT 5", 0)]
    [InlineData(1, 2, "NEXT 2", 2)]
    public void Next_reports_completion_and_moves_to_the_next_scene_wrapping_after_the_last(int index, int level, string line, int nextIndex)
    {
        using var rig = new FlowRig(scenes: 5);
        rig.Reached(index, level);
        rig.Open(index);

        rig.Do(flow => flow.Next());

        Assert.Equal([line], rig.F.Console.Lines);
        Assert.Equal([$"start {level} 0", $"complete {level} 0", $"start {level + 1} 0"], rig.Reports);
        Assert.Equal((nextIndex, level + 1), rig.Stored);
        Assert.Equal("L" + nextIndex, rig.World.Scene.Name);
        Assert.Equal($"LEVEL {level + 1}", rig.Label);
    }

    [Theory]
    // A flow kept across scene loads counts the attempts; one that each scene brings anew starts at 0 every time.
    [InlineData(true, new[] { "start 3 0", "fail 3 0", "start 3 1", "fail 3 1", "start 3 2", "complete 3 2", "start 4 0" })]
    [InlineData(false, new[] { "start 3 0", "fail 3 0", "start 3 0", "fail 3 0", "start 3 0", "complete 3 0", "start 4 0" })]
    public void Two_restarts_then_a_win_report_the_attempts(bool kept, string[] reports)
    {
        using var rig = new FlowRig(scenes: 5, kept);
        rig.Reached(2, 3);
        rig.Open(2);
        var first = rig.Flow();

        rig.Do(flow => flow.RestartLevel());
        rig.Do(flow => flow.RestartLevel());
        rig.Do(flow => flow.Next());

        Assert.Equal(reports, rig.Reports);
        Assert.Equal(["L2", "L2", "L2", "L3"], rig.Loaded);
        Assert.Equal(kept, ReferenceEquals(first, rig.Flow()));
        // Both cases load four scenes. A kept flow sets up the second service once; otherwise each
        // load brings a flow that does it again.
        Assert.Equal(kept ? 1 : 4, rig.Analytics.SecondServiceInits);
        // A reloaded scene must not leave a second flow beside the kept one.
        Assert.Single(rig.World.Scene.FindAll<UIManager>());
    }

    [Fact]
    public void The_level_number_keeps_growing_past_the_number_of_scenes()
    {
        using var rig = new FlowRig(scenes: 5);
        rig.Open(0);

        // Five wins pass L1 to L4 and return to L0, so the index is 0 again while the level has
        // reached 6.
        for (var i = 0; i < 5; i++) rig.Do(flow => flow.Next());

        Assert.Equal("L0", rig.World.Scene.Name);
        Assert.Equal("LEVEL 6", rig.Label);
        Assert.Equal("start 6 0", rig.Reports[^1]);
        Assert.Equal((0, 6), rig.Stored);
    }

    [Fact]
    public void A_flow_without_its_level_indicator_is_named_in_an_error_and_still_reports_the_level()
    {
        // The world is built by hand here, because the scene must hold a UIManager with no
        // LevelIndicator beside it.
        using var f = new Velmora.Tests.Runtime.WorldFixture();
        var analytics = new AnalyticsRecorder();
        f.World.Analytics = analytics;
        f.World.Scenes.Configure(["Bare"], [], new CodeSceneSource().Add("Bare", world => world.CreateObject("Flow").Add<UIManager>()));

        f.World.Scenes.Load(0);
        f.Frames(1);

        Assert.Equal(["Flow (UIManager): the level flow's object needs a LevelIndicator"], f.Console.Errors);
        Assert.Equal([new LevelEvent(LevelEventKind.Start, 1, 0)], analytics.Events);
    }
}
