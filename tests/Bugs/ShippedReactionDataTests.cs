/*
 * Runs the game's real data, not bugs built in code: the bug, corpse, coin and effect templates,
 * and the whole "Firing range" scene. Library loads the templates, and most tests place copies in
 * a CashRig and step frames. Two tests look at the copy pool, which hands finished corpses and
 * coins out again, so they check free counts and compare a second use with the first. The last
 * test plays the firing range in a FlowRig until it is cleared and the money is counted.
 */
using com.Quorvane.Velmora;
using Velmora.Tests.Cash;
using Velmora.Tests.Flow;

namespace Velmora.Tests.Bugs;

/// <summary>The shipped bug, cash and effect templates, and the firing range with its money counter.</summary>
public sealed class ShippedReactionDataTests
{
    /// <summary>
    /// Builds a new library on each call, so a test that compares templates or pool counts must
    /// keep using the same one.
    /// </summary>
    private static SceneLibrary Library() => new(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());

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
        // Read with no frame in between: the flash material has to be on as soon as Damage
        // returns, and off again 0.2 s later.
        var hit = body.Material!.name;
        rig.F.Seconds(0.2f);
        var after = body.Material!.name;
        bug.Damage(20f);
        // No frame runs after the killing hit, so corpse and coin must both be made within the
        // Damage call.
        var corpse = rig.World.Scene.FindSingle<PoseAnimator>()!;
        var cash = rig.World.Scene.FindSingle<CashBehaviour>()!;
        var coinAt = cash.Transform.Position;
        rig.F.Seconds(0.5f);
        var corpseY = corpse.Transform.Position.Y;
        var pose = corpse.CurrentPose;
        rig.F.Seconds(1f);

        Assert.Equal(("BugFlash", "BugBody"), (hit, after));
        // The corpse starts at the bug's height of 2 and has fallen to 0.8 after half a second.
        Assert.Equal((0.8f, "Die"), (MathF.Round(corpseY, 3), pose));
        Assert.False(corpse.Object.ActiveInScene);
        Assert.Equal(new Vector3(1f, 2f, 5f), coinAt);
        Assert.False(cash.Object.ActiveInScene);
        // The starting balance of 3 plus this template's reward of 10.
        Assert.Equal(13, DataForGame.Money);
        Assert.Empty(rig.World.Scene.FindAll<ParticleEmitter>());
        Assert.Equal(0, rig.World.ExceptionCount);
    }

    /// <remarks>What a bug's hits and death show is made as the bug is built from data, so the first of them in play builds nothing.</remarks>
    [Fact]
    public void A_bug_built_from_data_has_its_numbers_coins_corpses_and_pick_up_effects_made_with_it_and_its_death_takes_them()
    {
        using var rig = new CashRig(target: new Vector3(0f, 6f, -4f));
        var library = Library();
        rig.World.CreateObject("Level").Add<GameContrroller>();
        var bug = rig.World.Copy(library.Template("Level/Gnat"), new Vector3(1f, 2f, 5f), Quaternion.Identity).Get<Enemies>()!;
        rig.F.Frames(1);
        var made = new[] { "DamageNumber", "Cash", "Level/GnatDeath", "CashPickupFx" }.Select(t => rig.World.Copies.FreeCount(library.Template(t))).ToArray();
        var roots = rig.World.Scene.Roots.Count;

        bug.Damage(100f);
        rig.F.Frames(1);

        Assert.Equal([48, 16, 16, 8], made);
        // The same number of root objects means that the hit and the death took ready copies and
        // created nothing new.
        Assert.Equal(roots, rig.World.Scene.Roots.Count);
        // One number, one coin and one corpse have been taken. The pick-up effect is left out, as
        // the coin has had just one frame.
        Assert.Equal([47, 15, 15], new[] { "DamageNumber", "Cash", "Level/GnatDeath" }.Select(t => rig.World.Copies.FreeCount(library.Template(t))));
        Assert.Equal(0, rig.World.ExceptionCount);
    }

    /// <remarks>Corpses and coins are kept in the copy pool: each later use must play exactly as the first did.</remarks>
    [Theory]
    [InlineData("Level/MosquitoDeath", 1.3f)]
    [InlineData("Cash", 1.5f)]
    public void A_corpse_or_coin_given_out_again_plays_as_its_first_use_did(string template, float seconds)
    {
        using var rig = new CashRig(target: new Vector3(0f, 6f, -4f));
        var effect = Library().Template(template);
        // The length must outlast the effect: if the first copy weren't back in the pool by then,
        // the second Take would give another object and Assert.Same would fail.
        var first = Use(rig, effect, new Vector3(1f, 2f, 5f), seconds, out var copy);
        var second = Use(rig, effect, new Vector3(1f, 2f, 5f), seconds, out var again);

        Assert.Same(copy, again);
        Assert.Equal(first, second);
        Assert.False(again.ActiveInScene);
    }

    /// <summary>
    /// Frame by frame: placement relative to where it was given out, scale, turn, pose and whether it is shown, until it
    /// has gone; first the particles it starts with (their lifetimes are random each time, as for any new emitter).
    /// </summary>
    private static List<string> Use(CashRig rig, Template template, Vector3 at, float seconds, out SceneObject copy)
    {
        copy = rig.World.Copies.Take(template, at, Quaternion.Identity);
        var cash = copy.Get<CashBehaviour>();
        // Corpse templates have no CashBehaviour, so the value is set only on coins.
        if (cash != null) cash.Money = 5;
        var frames = new List<string> { "particles " + copy.GetAllInChildren<ParticleEmitter>().Sum(e => e.ParticleCount) };
        for (var t = 0f; t < seconds; t += rig.F.FrameSeconds)
        {
            var tr = copy.Transform;
            var pose = copy.Get<PoseAnimator>()?.CurrentPose ?? "-";
            // Recorded before each step, so the first entry is the state as handed out. Position
            // is relative to where it was placed, and rounding hides tiny float differences.
            frames.Add(FormattableString.Invariant($"{Round(tr.Position - at)} {Round(tr.LocalScale)} {Round(tr.WorldAngles)} {pose} {copy.ActiveInScene}"));
            rig.F.Frames(1);
        }
        return frames;
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void In_the_firing_range_every_killed_bug_drops_cash_that_the_money_counter_counts_and_stores()
    {
        using var rig = new FlowRig(Library());
        rig.Open("Firing range");
        var cleared = rig.World.Scene.Find("Hud/Cleared")!;
        var counter = rig.World.Scene.Find("Hud/Money")!;
        var coinsSeen = 0;
        var framesAfterClear = 0;

        // Gives up after 120 s of game time, but normally ends 5 s after the range is cleared, so
        // the last coins can land.
        for (var frame = 0; frame < 120 * 60 && framesAfterClear < 5 * 60; frame++)
        {
            rig.F.Frames(1);
            // Coins vanish once collected, so the highest count is kept as proof that some
            // appeared.
            coinsSeen = Math.Max(coinsSeen, rig.World.Scene.FindAll<CashBehaviour>().Count);
            if (cleared.IsActive) framesAfterClear++;
        }

        Assert.True(cleared.IsActive);
        Assert.True(coinsSeen > 0);
        Assert.Empty(rig.World.Scene.FindAll<CashBehaviour>());
        Assert.Equal(60, DataForGame.Money);
        Assert.Equal("60", counter.Get<UiLabel>()!.Text);
        Assert.Equal(Vector3.One, counter.Transform.LocalScale);
        Assert.Equal("LEVEL 1", rig.Label);
        // Only the start is reported: clearing the range must not count as completing a level.
        Assert.Equal(["start 1 0"], rig.Reports);
        Assert.Equal(0, rig.World.ExceptionCount);
        Assert.Empty(rig.F.Console.Errors);
    }
}
