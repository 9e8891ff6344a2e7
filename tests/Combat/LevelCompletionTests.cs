/*
 * Checks how a level counts its bugs and decides that it is over. Registering raises the
 * controller's enemyCount and hands back a death callback; calling that lowers the count, reports
 * progress as 1 minus remaining over maxCount, and at zero schedules GameEnd after
 * levelCompleteDelay. GameRestart comes by another path, from the player's health running out.
 * Tests build a CombatRig, attach listeners, call Begin, then move simulated time with RunTo, so
 * the expected times are exact rather than measured.
 */
using com.Quorvane.Velmora;

namespace Velmora.Tests.Combat;

public sealed class LevelCompletionTests
{
    /// <summary>
    /// Writes progress, end and restart into one list with the simulated time, so a single
    /// comparison checks value, order, timing and the absence of extra events. It hears nothing
    /// raised before it is constructed, so create it before the first death.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Heard = new();

        public Recorder(CombatRig rig)
        {
            rig.Controller.SubscribeToProgress(p => Heard.Add($"progress {p:0.###} @{rig.Now}"));
            rig.Controller.GameEnd.Subscribe(() => Heard.Add($"end @{rig.Now}"));
            rig.Controller.GameRestart.Subscribe(() => Heard.Add($"restart @{rig.Now}"));
        }
    }

    /// <summary>
    /// The object stays inactive until both slider and ProgressBar are on it, so activation finds
    /// the pair complete.
    /// </summary>
    private static UiSlider Bar(CombatRig rig)
    {
        var obj = rig.World.CreateObject("Progress", active: false);
        var slider = obj.Add<UiSlider>();
        obj.Add<ProgressBar>();
        obj.Activate();
        return slider;
    }

    [Fact]
    public void Three_bugs_dying_report_thirds_and_end_the_game_once_after_the_delay()
    {
        using var rig = new CombatRig();
        var slider = Bar(rig);
        var bugs = new[] { rig.Bug("A", maxHealth: 1f), rig.Bug("B", maxHealth: 1f), rig.Bug("C", maxHealth: 1f) };
        var heard = new Recorder(rig).Heard;
        rig.Begin();

        var shown = new List<float>();
        foreach (var bug in bugs)
        {
            rig.RunTo(rig.Now + 0.5);
            bug.Damage(5f);
            // Read straight after the damage, with no time run in between: the bar has to follow
            // the death within the same call.
            shown.Add(slider.Value);
        }
        rig.RunTo(3.0);

        // Deaths at 0.5, 1 and 1.5 leave 2, 1 and 0 of 3 bugs. The end follows 0.1 s after the
        // last death, and running on to 3.0 shows that it isn't repeated.
        Assert.Equal(new[] { "progress 0.333 @0.5", "progress 0.667 @1", "progress 1 @1.5", "end @1.6" }, heard);
        Assert.Equal(new[] { 1f - 2f / 3f, 1f - 1f / 3f, 1f }, shown);
        Assert.Equal((0, 3f), (rig.Controller.enemyCount, rig.Controller.maxCount));
    }

    [Fact]
    public void A_death_at_count_zero_schedules_another_end_and_reports_full_progress()
    {
        using var rig = new CombatRig();
        rig.Controller.levelCompleteDelay = 0.5f;
        var onDeath = rig.Controller.RegisterCounter();
        var heard = new Recorder(rig).Heard;
        rig.Begin();

        onDeath();
        rig.RunTo(1.0);
        // The count is already 0 and stays there instead of going negative, yet this call still
        // reports 1 and starts a new 0.5 s delay, hence the second end at 1.5.
        onDeath();
        rig.RunTo(2.0);

        Assert.Equal(new[] { "progress 1 @0", "end @0.5", "progress 1 @1", "end @1.5" }, heard);
        Assert.Equal(0, rig.Controller.enemyCount);
    }

    [Fact]
    public void A_death_before_any_registration_reads_as_no_progress_on_the_bar()
    {
        using var rig = new CombatRig();
        var slider = Bar(rig);
        // Starting at 0.5 proves that the bar is really written to 0 and wasn't merely left at its
        // default.
        slider.Value = 0.5f;
        var heard = new Recorder(rig).Heard;
        rig.Begin();

        rig.Controller.DecrementCounter();
        slider.Get<ProgressBar>()!.ProgressHandler(float.NaN);

        Assert.Equal("progress 0 @0", heard[0]);
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Registrations_after_the_first_death_push_the_ratio_below_zero_and_the_bar_clamps_it()
    {
        using var rig = new CombatRig();
        var slider = Bar(rig);
        var deaths = Enumerable.Range(0, 10).Select(_ => rig.Controller.RegisterCounter()).ToList();
        var heard = new Recorder(rig).Heard;
        rig.Begin();

        deaths[0]();
        for (var i = 0; i < 5; i++) rig.Controller.RegisterCounter();
        // maxCount stays at 10 after the first death while enemyCount goes 10, 9, 14, 13. Progress
        // is therefore 1 - 13/10 = -0.3, which listeners receive raw; the slider holds it at 0.
        deaths[1]();

        Assert.Equal(new[] { "progress 0.1 @0", "progress -0.3 @0" }, heard);
        Assert.Equal(13, rig.Controller.enemyCount);
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void The_players_health_running_out_raises_the_restart_at_once_whatever_the_count()
    {
        using var rig = new CombatRig();
        rig.Bug("A");
        // The player hooks the level's restart to its health on creation.
        var player = rig.World.CreateObject("Hero").Add<PlayerController>();
        var heard = new Recorder(rig).Heard;
        var ends = 0;
        rig.Controller.SubscribeToEnd(() => ends++, null);
        // Added after the player's own hook on the same health, so the restart is expected first
        // in the list.
        player.healthSystem.Initialize(null, () => heard.Add("player's own death handler"));
        rig.Begin();

        player.ApplyDamage(150f);
        rig.RunTo(1.0);

        Assert.Equal(new[] { "restart @0", "player's own death handler" }, heard);
        Assert.Equal(1, rig.Controller.enemyCount);
        Assert.Equal(0, ends);
    }

    [Fact]
    public void SubscribeToEnd_without_a_player_adds_the_end_listener_only()
    {
        using var rig = new CombatRig();
        var ends = 0;
        rig.Controller.SubscribeToEnd(() => ends++, null);
        var onDeath = rig.Controller.RegisterCounter();
        rig.Begin();

        onDeath();
        rig.RunTo(0.2);

        Assert.Equal(1, ends);
        Assert.Equal(1, rig.Controller.GameEnd.SubscriberCount);
        Assert.Equal(0, rig.Controller.GameRestart.SubscriberCount);
    }

    [Fact]
    public void A_level_where_no_bug_registers_never_ends_and_a_destroyed_controller_drops_its_pending_end()
    {
        using var rig = new CombatRig();
        var heard = new Recorder(rig).Heard;
        rig.Begin();
        rig.RunTo(2.0);
        var quiet = heard.Count;

        // Registers and dies in one expression, at time 2. The end is now pending, and destroying
        // the controller before more time runs must cancel it, leaving just the progress line.
        rig.Controller.RegisterCounter()();
        rig.World.Destroy(rig.Controller.Object);
        rig.RunTo(3.0);

        Assert.Equal(0, quiet);
        Assert.Equal(new[] { "progress 1 @2" }, heard);
    }
}
