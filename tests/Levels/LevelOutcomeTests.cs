/*
 * Plays the shipped first level through FlowRig and brings about both a win and a loss, in either
 * order, to show that the first one decides. KillEveryBug forces the win, and a blow above
 * MaxHealth forces the loss. Three seconds of play pass before the panels are read, so that a late
 * second outcome would show. The last test checks that after a win the arrow keeps to the gate.
 */
using com.Quorvane.Velmora;
using Velmora.Tests.Flow;

namespace Velmora.Tests.Levels;

/// <summary>A shipped level's attempt ends once: the first of a win and a loss settles it, on screen and in the reports.</summary>
public sealed class LevelOutcomeTests
{
    private static readonly SceneLibrary Library = new(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());

    /// <summary>Level 1 reached as a player would have, started, with the reports so far cleared.</summary>
    private static FlowRig Level1()
    {
        var rig = new FlowRig(Library);
        rig.Reached(0, 1);
        rig.Open(0);
        rig.F.Frames(2);
        return rig;
    }

    private static void KillEveryBug(FlowRig rig)
    {
        // Each bug is hit once, so that one hit has to be enough: a survivor would keep the win
        // from coming.
        foreach (var bug in rig.World.Scene.FindAll<Enemies>()) bug.Damage(1e6f);
    }

    /// <summary>
    /// A panel that does not exist makes this throw, so a wrong name cannot pass for a hidden
    /// panel.
    /// </summary>
    private static bool Shown(FlowRig rig, string panel) => rig.Flow().Object.Find(panel)!.ActiveInScene;

    [Fact]
    public void After_the_player_falls_the_last_kills_do_not_win_and_one_key_press_only_restarts()
    {
        using var rig = Level1();
        var player = rig.World.Scene.FindSingle<PlayerController>()!;
        var restarts = 0;
        // Counted because the later blows must not raise GameRestart a second time.
        rig.World.Scene.FindSingle<GameContrroller>()!.GameRestart.Subscribe(() => restarts++);

        player.ApplyDamage(player.healthSystem.MaxHealth + 1f);
        // Bugs still sting the fallen player, and the health record reports depletion again.
        player.ApplyDamage(5f);
        player.healthSystem.RemoveHealth(5f);
        KillEveryBug(rig);
        rig.F.Seconds(3f);

        Assert.Equal(1, restarts);
        Assert.True(Shown(rig, "TryAgain"));
        Assert.False(Shown(rig, "LevelComplete"));
        rig.World.Input.Press(Key.Enter);
        rig.Settle();
        rig.F.Frames(2);

        // One key press gives one restart, at attempt 1 in the same scene, and no "complete 1 0"
        // appears although every bug was hit.
        Assert.Equal(new[] { "start 1 0", "fail 1 0", "start 1 1" }, rig.Reports);
        Assert.Equal("Level 1", rig.World.Scene.Name);
    }

    [Fact]
    public void After_the_last_kill_a_sting_neither_loses_the_level_nor_holds_the_player()
    {
        using var rig = Level1();
        var player = rig.World.Scene.FindSingle<PlayerController>()!;
        var movement = player.Get<CustomCharacterController>()!;

        KillEveryBug(rig);
        player.ApplyDamage(player.healthSystem.MaxHealth + 1f);
        rig.F.Seconds(3f);

        // The blow was larger than full health, so unchanged health shows that it was ignored, not
        // survived.
        Assert.Equal(player.healthSystem.MaxHealth, player.healthSystem.Health);
        Assert.False(movement.StopMoving);
        Assert.True(Shown(rig, "LevelComplete"));
        Assert.False(Shown(rig, "TryAgain"));
        rig.World.Input.Press(Key.Enter);
        rig.Settle();
        rig.F.Frames(2);
        Assert.Equal(new[] { "start 1 0", "complete 1 0", "start 2 0" }, rig.Reports);
    }

    [Fact]
    public void After_the_level_is_won_a_refill_leaves_the_arrow_pointing_at_the_gate()
    {
        using var rig = Level1();
        var arrow = rig.World.Scene.FindSingle<ArrowBehaviour>()!;
        var gate = arrow.exitTransform!;

        KillEveryBug(rig);
        rig.F.Seconds(3f);
        Assert.True(arrow.arrowImg!.Object.ActiveInScene);
        // The guns ran dry on the way out, then the player steps onto the refill pad.
        arrow.TrackRefill();
        rig.F.Frames(2);
        var pad = rig.World.Scene.FindSingle<RefillArea>()!.Transform.Position;
        // The player is set down on the pad instead of walking there, and the second that follows
        // leaves time for the refill.
        arrow.Transform.Position = pad + new Vector3(0f, 1f, 0f);
        rig.F.Seconds(1f);

        Assert.True(arrow.arrowImg.Object.ActiveInScene);
        var toGate = Vector3.Normalize(gate.Position - arrow.Transform.Position);
        // For vectors of length one the dot product is the cosine of the angle between them, so
        // 0.99 allows about 8 degrees.
        Assert.True(Vector3.Dot(arrow.arrowImg.Forward, toGate) > 0.99f, $"arrow along {arrow.arrowImg.Forward}, gate along {toGate}");
    }
}
