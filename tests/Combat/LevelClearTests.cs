/*
 * Kills bugs at chosen times and checks when the level reports its clear and its end, and what the
 * count label reads. Handlers note the time of each event, so the two are told apart by the set
 * delay: clear comes with the last kill, end two seconds later.
 */
using com.Quorvane.Velmora;

namespace Velmora.Tests.Combat;

/// <summary>The win is marked at the winning kill, in the level's delay before its end; the HUD counts the bugs still up.</summary>
public sealed class LevelClearTests
{
    [Fact]
    public void The_winning_kill_marks_the_clear_once_before_the_end_and_the_count_follows_the_kills()
    {
        using var rig = new CombatRig();
        rig.Controller.levelCompleteDelay = 2f;
        var a = rig.Bug("A", maxHealth: 1f);
        var b = rig.Bug("B", maxHealth: 1f);
        var count = rig.World.CreateObject("Left").Add<UiLabel>();
        count.Object.Add<BugsLeftLabel>();
        var heard = new List<string>();
        rig.Controller.OnLevelClear.Subscribe(() => heard.Add($"clear @{rig.Now}"));
        rig.Controller.GameEnd.Subscribe(() => heard.Add($"end @{rig.Now}"));
        rig.Begin();
        rig.RunTo(0.1);
        Assert.Equal("2 BUGS LEFT", count.Text);

        a.Damage(5f);
        rig.RunTo(0.5);
        Assert.Equal("1 BUG LEFT", count.Text);
        b.Damage(5f);
        // An extra death report with no bug left. It leads to a second end, since both calls wait
        // out their own delay from 0.5 to 2.5, but the clear is not raised again.
        rig.Controller.OnEnemyDeath();
        rig.RunTo(4.0);

        Assert.Equal(["clear @0.5", "end @2.5", "end @2.5"], heard);
        Assert.Equal("ALL BUGS DOWN", count.Text);
    }

    [Fact]
    public void A_lost_level_is_never_marked_clear()
    {
        using var rig = new CombatRig();
        var bug = rig.Bug("A", maxHealth: 1f);
        var player = rig.World.CreateObject("Hero").Add<PlayerController>();
        var clears = 0;
        rig.Controller.OnLevelClear.Subscribe(() => clears++);
        rig.Begin();

        // The player must fall first. The last bug's death then empties the level, yet no clear
        // may follow.
        player.ApplyDamage(1000f);
        bug.Damage(5f);
        rig.RunTo(1.0);

        Assert.Equal(0, clears);
    }
}
