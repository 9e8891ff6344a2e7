/*
 * Tests how a bug reacts to hits, death and detector volumes: the cash it drops, its fall, its
 * reset, its animator flags and its material flash. Bug builds a complete bug in code within a
 * CashRig, which supplies the world, the money balance and the cash target. Tests usually step one
 * frame first so that the components have started, then call a reaction and step on through rig.F.
 * Flash tests get the component from FlashOf and compare the text from Materials, such as
 * "Normal,Normal".
 */
using com.Quorvane.Velmora;
using Velmora.Tests.Cash;
using Velmora.Tests.Combat;

namespace Velmora.Tests.Bugs;

public sealed class BugReactionTests
{
    private static readonly Material Normal = new() { name = "Normal" };
    private static readonly Material Flash = new() { name = "Flash" };

    /// <summary>A bug with reactions, a reward, a flash over two renderers and an animator.</summary>
    private static MosquitoBehaviourOne Bug(CashRig rig, Vector3 position, int reward = 7, string tag = "Enemy")
    {
        // Stays inactive until all parts are wired, so that the components start with their fields
        // already set.
        var bug = rig.World.CreateObject("Bug", active: false);
        bug.Tag = tag;
        bug.Transform.Position = position;
        bug.Add<Collider>();
        var body = rig.World.CreateObject("Body", bug.Transform).Add<MeshVisual>();
        var head = rig.World.CreateObject("Head", bug.Transform).Add<MeshVisual>();
        body.Material = head.Material = Normal;
        var flash = rig.World.CreateObject("Flash", bug.Transform).Add<BugFlash>();
        flash.mat_1 = Normal;
        flash.mat_2 = Flash;
        flash.meshRendererInstance = [body, head];
        var reactions = bug.Add<MosquitoBehaviourOne>();
        reactions._animator = bug.Add<PoseAnimator>().With("Rig", "bug");
        reactions.CashModel = rig.Pickup();
        // These fields are set by name through strings, so renaming one in Enemies isn't caught by
        // the compiler here.
        bug.Add<Enemies>().With("maxHealth", 10f).With("RewardMoney", reward);
        bug.Activate();
        return reactions;
    }

    /// <summary>
    /// The flash sits on a child object, and inactive ones are included so it is found in whatever
    /// state the bug is.
    /// </summary>
    private static BugFlash FlashOf(MosquitoBehaviourOne bug) => bug.Object.GetInChildren<BugFlash>(includeInactive: true)!;

    private static string Materials(BugFlash flash) => string.Join(",", flash.meshRendererInstance.Select(m => m.Material!.name));

    [Fact]
    public void The_cash_drop_is_one_pickup_worth_the_reward_at_the_bug()
    {
        // The target is far overhead, and no frame runs after the drop, so the coin is examined
        // exactly where it was made.
        using var rig = new CashRig(target: new Vector3(0f, 30f, 0f));
        var bug = Bug(rig, new Vector3(2f, 3f, 4f), reward: 7);
        rig.F.Frames(1);

        bug.SpawnCurrency();

        var cash = Assert.Single(rig.World.Scene.FindAll<CashBehaviour>());
        Assert.Equal(7, cash.Money);
        Assert.Equal(new Vector3(2f, 3f, 4f), cash.Transform.Position);
        // The coin must be a root object: as a child of the bug it would be hidden when the bug is
        // switched off.
        Assert.Null(cash.Transform.Parent);
    }

    [Fact]
    public void The_killing_hit_raises_the_death_event_whose_wiring_drops_the_cash()
    {
        using var rig = new CashRig(balance: 5, target: new Vector3(0f, 3f, 0f));
        var bug = Bug(rig, new Vector3(0f, 3f, 6f), reward: 15);
        // The cash drop is reached only through this subscription, so the final balance proves
        // that the killing hit raised OnDeath.
        bug.OnDeath.Subscribe(bug.SpawnCurrency);
        rig.F.Frames(1);

        bug.Get<Enemies>()!.Damage(50f);
        // Leaves time for the coin to appear, take off and reach the target; the balance then goes
        // from 5 to 5 + 15 = 20.
        rig.F.Seconds(3f);

        Assert.False(bug.Object.IsActive);
        Assert.Equal(20, DataForGame.Money);
    }

    [Fact]
    public void The_drop_brings_the_bug_down_by_the_distance_in_0_4_s_easing_in_and_out()
    {
        using var rig = new CashRig();
        var bug = Bug(rig, new Vector3(1f, 5f, 2f));
        rig.F.Frames(1);
        var heights = new List<float>();

        bug.SetTransform(2f);
        for (var i = 0; i < 30; i++)
        {
            rig.F.Frames(1);
            // Samples after frames 6, 12, 18, 24 and 30, which is every 0.1 s.
            if (i % 6 == 5) heights.Add(bug.Transform.Position.Y);
        }

        // Quadratic easing over 24 frames covers 0.125, 0.5, 0.875 and 1 of the 2 units at the
        // quarter points, giving 5 - 0.25 = 4.75, then 4, 3.25 and 3. The fifth sample shows that
        // the bug stays there.
        Assert.Equal([4.75f, 4f, 3.25f, 3f, 3f], heights.Select(h => MathF.Round(h, 3)));
        Assert.Equal(new Vector3(1f, 3f, 2f), bug.Transform.Position);
    }

    [Fact]
    public void Start_values_put_back_the_position_the_turn_and_the_scale_recorded_at_start()
    {
        using var rig = new CashRig();
        var bug = Bug(rig, new Vector3(1f, 5f, 2f));
        // Turn and scale are set before the first frame because that is when the start values get
        // recorded.
        bug.Transform.WorldAngles = new Vector3(10f, 40f, 0f);
        bug.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        rig.F.Frames(1);

        bug.Transform.Position = new Vector3(-4f, 0f, 9f);
        bug.Transform.WorldAngles = new Vector3(0f, 170f, 30f);
        bug.Transform.LocalScale = new Vector3(0.5f, 1f, 3f);
        bug.StartValues();

        Assert.Equal(new Vector3(1f, 5f, 2f), bug.Transform.Position);
        Assert.Equal(new Vector3(2f, 2f, 2f), bug.Transform.LocalScale);
        // Rotations are compared by the angle between them, since rounding can make equal turns
        // differ slightly in their components.
        Assert.True(Maths.AngleBetween(bug.Transform.Rotation, Maths.FromEuler(new Vector3(10f, 40f, 0f))) < 0.01f);
    }

    [Fact]
    public void Animator_flags_are_set_and_cleared_by_name_and_a_missing_animator_is_named()
    {
        using var rig = new CashRig();
        var bug = Bug(rig, Vector3.Zero);
        var animator = bug.Get<PoseAnimator>()!;
        animator.States = [new PoseState { Parameter = "Dead", Pose = "Die" }];
        rig.F.Frames(1);

        bug.setAnimatorBool("Dead");
        // Read now, because the flag is cleared again on the next line.
        var set = animator.GetFlag("Dead");
        bug.unsetAnimatorBool("Dead");
        // Only the reference is dropped; the animator stays on the bug, so its flag can still be
        // read to show that the last call didn't reach it.
        bug._animator = null;
        bug.setAnimatorBool("Dead");

        Assert.True(set);
        Assert.False(animator.GetFlag("Dead"));
        Assert.Equal(["Bug (MosquitoBehaviourOne): no animator to set 'Dead' on"], rig.F.Console.Errors);
    }

    [Fact]
    public void A_repeating_flash_stopped_after_half_a_second_flashes_three_times_and_ends_on_the_normal_material()
    {
        using var rig = new CashRig();
        var flash = FlashOf(Bug(rig, Vector3.Zero));
        rig.F.Frames(1);
        var starts = new List<int>();
        var previous = Materials(flash);

        for (var frame = 0; frame < 60; frame++)
        {
            if (frame == 0) flash.StartDecHealth();
            if (frame == 30) flash.StopDecHealth();
            // Materials are read before the frame is stepped, so a flash that StartDecHealth
            // begins at once counts as frame 0.
            var now = Materials(flash);
            // Counts only the change into the flash material, not each frame spent on it.
            if (now == "Flash,Flash" && previous != now) starts.Add(frame);
            previous = now;
            rig.F.Frames(1);
        }

        // Flashes start every 12 frames, or 0.2 s. Stopping at frame 30 prevents the one due at
        // frame 36.
        Assert.Equal([0, 12, 24], starts);
        Assert.Equal("Normal,Normal", Materials(flash));
        Assert.Equal(1, flash.temp);
    }

    [Fact]
    public void A_repeating_flash_whose_object_is_switched_off_stops_at_its_next_run()
    {
        using var rig = new CashRig();
        var flash = FlashOf(Bug(rig, Vector3.Zero));
        rig.F.Frames(1);

        flash.StartDecHealth();
        // 0.3 s is frame 18, between the flash at 12 and the one due at 24. The 0.2 s after
        // switching off carries the clock past 24, where the repeat must find its object off and
        // end itself.
        rig.F.Seconds(0.3f);
        flash.Object.Deactivate();
        rig.F.Seconds(0.2f);
        var stillScheduled = flash.HasPendingCall(nameof(BugFlash.MaterialFlashOnce));
        flash.Object.Activate();
        var flashedAgain = false;
        for (var i = 0; i < 60; i++)
        {
            rig.F.Frames(1);
            // Remembers a flash seen in any of the 60 frames, so a short one can't be missed by
            // looking only at the end.
            flashedAgain |= Materials(flash) != "Normal,Normal";
        }

        Assert.False(stillScheduled);
        Assert.False(flashedAgain);
    }

    [Fact]
    public void The_first_flash_event_is_raised_by_every_flash_that_starts_before_one_has_finished()
    {
        using var rig = new CashRig();
        var flash = FlashOf(Bug(rig, Vector3.Zero));
        var raised = new List<long>();
        rig.F.Frames(1);
        flash.OnFirstFlashCall.Subscribe(() => raised.Add(rig.World.Clock.Frame));
        var first = rig.World.Clock.Frame;

        flash.ToggleBlink(true);
        rig.F.Frames(3);
        // The first flash is still showing after three frames, so this one raises the event again.
        // The call after the 0.5 s wait comes when a flash has finished and must not raise it.
        flash.ToggleBlink(true);
        rig.F.Seconds(0.5f);
        flash.ToggleBlink(true);
        rig.F.Seconds(0.5f);
        // A parent switched off: the flash's own object is on, so it neither flashes nor cancels.
        flash.Transform.Parent!.Object.Deactivate();
        flash.ToggleBlink(true);

        Assert.Equal([first, first + 3], raised);
        Assert.Equal("Normal,Normal", Materials(flash));
    }

    [Fact]
    public void Cancelling_leaves_a_flash_under_way_to_finish_on_the_normal_material()
    {
        using var rig = new CashRig();
        var flash = FlashOf(Bug(rig, Vector3.Zero));
        rig.F.Frames(1);

        flash.StartDecHealth();
        rig.F.Frames(2);
        flash.ToggleBlink(false);
        // Read straight after cancelling, to show that the flash under way isn't cut short.
        var during = Materials(flash);
        rig.F.Seconds(1f);

        Assert.Equal("Flash,Flash", during);
        Assert.Equal("Normal,Normal", Materials(flash));
        Assert.False(flash.HasPendingCall(nameof(BugFlash.MaterialFlashOnce)));
    }

    /// <summary>
    /// Only a bug tagged "Enemy" is told about the volume; the same path with another tag must
    /// raise nothing.
    /// </summary>
    [Theory]
    [InlineData("Enemy", "start stop")]
    [InlineData("Player", "")]
    public void A_detector_volume_tells_bugs_that_enter_and_leave_it_to_raise_their_health_drain_events(string tag, string heard)
    {
        using var rig = new CashRig();
        var volume = rig.World.CreateObject("Detector");
        volume.Transform.Position = new Vector3(0f, 0f, 5f);
        var box = volume.Add<Collider>();
        box.Shape = ColliderShape.Box;
        // Centred at z = 5, the box spans z from 4 to 6. The bug moves from 0.1 to 10 in steps of
        // 0.1, so it passes right through and both enters and leaves.
        box.Size = new Vector3(4f, 4f, 2f);
        box.IsTrigger = true;
        volume.Add<MosquitoDetector>();
        var bug = Bug(rig, Vector3.Zero, tag: tag);
        var body = bug.Object.Add<RigidBody>();
        body.IsKinematic = true;
        var flash = FlashOf(bug);
        var events = new List<string>();
        flash.StartDecreasingHealth.Subscribe(() => events.Add("start"));
        flash.StopDecreasingHealth.Subscribe(() => events.Add("stop"));

        for (var i = 1; i <= 100; i++)
        {
            body.MoveTo(new Vector3(0f, 0f, i * 0.1f));
            rig.F.Frames(1);
        }

        Assert.Equal(heard, string.Join(" ", events));
        Assert.Empty(rig.F.Console.Errors);
    }
}
