using com.Quorvane.Velmora;
using Velmora.Tests.Cash;
using Velmora.Tests.Flow;

namespace Velmora.Tests.Bugs;

/// <summary>The shipped bug, cash and effect templates, and the firing range with its money counter.</summary>
public sealed class ShippedReactionDataTests
{
    private static SceneLibrary Library() => new(Velmora.Desktop.GameData.FindAssets()!, Velmora.Desktop.GameData.Types());

    [Fact]
    public void The_bug_template_flashes_when_hit_and_dies_into_a_falling_corpse_and_a_coin_worth_its_reward()
    {
        using var rig = new CashRig(balance: 3, target: new Vector3(0f, 6f, -4f));
        var library = Library();
        rig.World.CreateObject("Level").Add<GameContrroller>();
        var bug = rig.World.Copy(library.Template("Bug"), new Vector3(1f, 2f, 5f), Quaternion.Identity).Get<Enemies>()!;
        var body = bug.Object.Find("Body")!.Get<MeshVisual>()!;
        rig.F.Frames(1);

        bug.Damage(4f);
        var hit = body.Material!.name;
        rig.F.Seconds(0.2f);
        var after = body.Material!.name;
        bug.Damage(20f);
        var corpse = rig.World.Scene.FindSingle<PoseAnimator>()!;
        var cash = rig.World.Scene.FindSingle<CashBehaviour>()!;
        var coinAt = cash.Transform.Position;
        rig.F.Seconds(0.5f);
        var corpseY = corpse.Transform.Position.Y;
        var pose = corpse.CurrentPose;
        rig.F.Seconds(1f);

        Assert.Equal(("BugFlash", "BugBody"), (hit, after));
        Assert.Equal((0.8f, "Die"), (MathF.Round(corpseY, 3), pose));
        Assert.True(corpse.IsDestroyed);
        Assert.Equal(new Vector3(1f, 2f, 5f), coinAt);
        Assert.True(cash.Object.IsDestroyed);
        Assert.Equal(13, DataForGame.Money);
        Assert.Empty(rig.World.Scene.FindAll<ParticleEmitter>());
        Assert.Equal(0, rig.World.ExceptionCount);
    }

    [Fact]
    public void In_the_firing_range_every_killed_bug_drops_cash_that_the_money_counter_counts_and_stores()
    {
        using var rig = new FlowRig(Library());
        rig.Open("Firing range");
        var cleared = rig.World.Scene.Find("Hud/Cleared")!;
        var counter = rig.World.Scene.Find("Hud/Money")!;
        var coinsSeen = 0;
        var framesAfterClear = 0;

        for (var frame = 0; frame < 120 * 60 && framesAfterClear < 5 * 60; frame++)
        {
            rig.F.Frames(1);
            coinsSeen = Math.Max(coinsSeen, rig.World.Scene.FindAll<CashBehaviour>().Count);
            if (cleared.ActiveSelf) framesAfterClear++;
        }

        Assert.True(cleared.ActiveSelf);
        Assert.True(coinsSeen > 0);
        Assert.Empty(rig.World.Scene.FindAll<CashBehaviour>());
        Assert.Equal(60, DataForGame.Money);
        Assert.Equal("60", counter.Get<UiLabel>()!.Text);
        Assert.Equal(Vector3.One, counter.Transform.LocalScale);
        Assert.Equal("LEVEL 1", rig.Label);
        Assert.Equal(["start 1 0"], rig.Reports);
        Assert.Equal(0, rig.World.ExceptionCount);
        Assert.Empty(rig.F.Console.Errors);
    }
}
