/*
 * Checks the components that turn scene moments into designer events: tutorial steps, delays,
 * doors, shop and refill volumes, collisions and enable switches. Each test builds objects in a
 * SupportRig, subscribes before the moment it waits for, and moves bodies with Walk, which runs
 * one physics frame so that contacts are reported. Times in the expected strings count from Begin,
 * so a frame of 0.02 s is visible in them.
 */
using com.Quorvane.Base.Gameplay.Shooting;
using Velmora.Tests.Combat;

namespace Velmora.Tests.Scene;

public sealed class SceneEventTests
{
    [Fact]
    public void An_auto_completing_step_starts_at_once_completes_a_second_later_and_never_starts_again()
    {
        using var rig = new SupportRig();
        var step = rig.World.CreateObject("Step").Add<TutorialTrigger>();
        step.autoComplete = true;
        rig.Hear(step.OnStart, "start");
        rig.Hear(step.OnComplete, "complete");
        rig.Begin();

        step.StartTutorialSection();
        // 0.98 is the last frame before the second is up, so the step must still be active here.
        rig.RunTo(0.98);
        Assert.True(step.Object.IsActive);
        rig.RunTo(1.2);
        Assert.Equal(["start @0", "complete @1"], rig.Heard);
        Assert.False(step.Object.IsActive);
        Assert.True(step.Read<bool>("complete"));

        // The step is now inactive and marked complete, and starting it again must raise nothing,
        // neither at once nor a second later.
        step.StartTutorialSection();
        rig.RunTo(3);
        Assert.Equal(["start @0", "complete @1"], rig.Heard);

        // Completing has no guard of its own.
        step.CompleteTutorialSection();
        Assert.Equal(["start @0", "complete @1", "complete @3"], rig.Heard);
    }

    /// <summary>
    /// Both options are on, yet the automatic completion belongs to StartTutorialSection and not to
    /// the launch. A completed step would be inactive with its complete flag set, so the test reads
    /// both after three seconds.
    /// </summary>
    [Fact]
    public void The_launch_at_start_raises_the_start_only_and_never_completes_the_step()
    {
        using var rig = new SupportRig();
        var step = rig.World.CreateObject("Step").Add<TutorialTrigger>();
        step.launchOnEnable = true;
        step.autoComplete = true;
        var starts = 0;
        step.OnStart.Subscribe(() => starts++);
        step.OnComplete.Subscribe(() => Assert.Fail("completed"));

        rig.F.Frames(1);
        Assert.Equal(1, starts);
        rig.F.Seconds(3);
        Assert.Equal((1, true, false), (starts, step.Object.IsActive, step.Read<bool>("complete")));
    }

    /// <summary>
    /// Requests overlap without replacing each other: with a delay of 2 s, requests at 0 and 0.5
    /// raise at 2 and 2.5. The automatic start counts as one more request, made at 0.
    /// </summary>
    public static TheoryData<bool, double[], string[]> Timers => new()
    {
        // started at start, further requests at these times, raised at
        { false, [0, 0.5], ["main @2", "main @2.5"] },
        { true, [], ["main @2"] },
        { true, [1], ["main @2", "main @3"] },
        { false, [], [] },
    };

    [Theory]
    [MemberData(nameof(Timers))]
    public void Each_delay_request_raises_its_own_event_after_the_delay(bool startOnStart, double[] requests, string[] raised)
    {
        using var rig = new SupportRig();
        var delay = rig.World.CreateObject("Delay").Add<DelayEventFunc>();
        delay.startOnStart = startOnStart;
        delay.delayTime = 2f;
        rig.Hear(delay.MainEvents, "main");
        // Start runs in the first frame, which is where the clock begins.
        rig.Begin();

        foreach (var at in requests)
        {
            rig.RunTo(at);
            delay.startTimerForEvent();
        }
        // The latest expected event comes at 3, so a further second would reveal a surplus one.
        rig.RunTo(4);

        Assert.Equal(raised, rig.Heard);
    }

    [Fact]
    public void DestroyThis_removes_the_object_with_everything_on_it()
    {
        using var rig = new SupportRig();
        var holder = rig.World.CreateObject("Timer");
        rig.World.CreateObject("Child", holder.Transform);
        var delay = holder.Add<DelayEventFunc>();
        rig.F.Frames(1);

        // The object is checked after a frame, which gives the destruction time to take effect.
        delay.DestroyThis();
        rig.F.Frames(1);

        Assert.True(holder.IsDestroyed);
        Assert.Null(rig.World.Scene.Find("Timer"));
    }

    /// <summary>
    /// The results follow the sign of the cosine between the player's heading and the door's
    /// unturned forward: 30 degrees gives 0.87 and enters, -120 gives -0.5 and exits. Sideways, at
    /// 90 either way, it is about zero and nothing is raised.
    /// </summary>
    public static TheoryData<float, string[], string[]> DoorFacings => new()
    {
        // the player's heading when it leaves (degrees about y), events raised, console lines
        { 0f, ["enter"], [] },
        { 30f, ["enter"], [] },
        { 180f, ["exit"], ["Exit"] },
        { -120f, ["exit"], ["Exit"] },
        { 90f, [], [] },
        { -90f, [], [] },
    };

    [Theory]
    [MemberData(nameof(DoorFacings))]
    public void A_door_tells_by_the_player_s_facing_on_leaving_whether_it_walked_in_or_out(float heading, string[] events, string[] lines)
    {
        using var rig = new SupportRig();
        var door = rig.Volume("Door").Add<DoorExitAction>();
        var heard = new List<string>();
        door.OnDoorEnter.Subscribe(() => heard.Add("enter"));
        door.OnDoorExit.Subscribe(() => heard.Add("exit"));
        var player = rig.Player();
        player.Activate();
        var stranger = rig.Player(tag: "Enemy");
        stranger.Activate();
        rig.F.Frames(1);

        rig.Walk(player, Vector3.Zero);
        // The stranger carries another tag and makes the same moves. It leaves first and the heard
        // list is not cleared afterwards, so an event raised for it would spoil the player's
        // result.
        rig.Walk(stranger, Vector3.Zero);
        Assert.Empty(heard);
        // Heading is set by hand while inside, because Walk only places the body and does not turn
        // it.
        player.Transform.Rotation = Maths.FromEuler(0f, heading, 0f);
        stranger.Transform.Rotation = Maths.FromEuler(0f, heading, 0f);
        rig.Walk(stranger, SupportRig.Away);
        rig.F.Console.Clear();
        rig.Walk(player, SupportRig.Away);

        Assert.Equal(events, heard);
        Assert.Equal(lines, rig.F.Console.Lines);
    }

    [Fact]
    public void Charactor_Exploration_fills_the_ammunition_at_a_refill_point_and_opens_shop_sections_while_touched()
    {
        using var rig = new SupportRig();
        DataForGame.Capacity = 25;
        var gun = rig.World.CreateObject("Gun").Add<GunController>();
        var shop = rig.World.CreateObject("Shop").Add<ShopUpgradePanel>();
        shop.BulletUpgradePanel = rig.World.CreateObject("Damage", shop.Transform, active: false);
        shop.CpacityUpgradePanel = rig.World.CreateObject("Capacity", shop.Transform, active: false);
        rig.Volume("Refill point", "Refill", new Vector3(10f, 0f, 0f));
        rig.Volume("Damage shop", "Bullet_Shop", new Vector3(20f, 0f, 0f));
        rig.Volume("Capacity shop", "Capacity_Shop", new Vector3(30f, 0f, 0f));
        // This tag differs from the real one only in its case and must not refill anything.
        rig.Volume("Other", "refill", new Vector3(40f, 0f, 0f));
        var player = rig.Player();
        player.Add<Charactor_Exploration>();
        player.Activate();
        rig.F.Frames(1);
        gun.UpdateBullets(3);

        rig.Walk(player, new Vector3(40f, 0f, 0f));
        Assert.Equal(3, GunController.totalBullets);
        rig.Walk(player, new Vector3(10f, 0f, 0f));
        Assert.Equal(25, GunController.totalBullets);
        // Lowering the total while still inside shows that leaving does not refill: it stays at 7.
        gun.UpdateBullets(7);
        rig.Walk(player, SupportRig.Away);
        Assert.Equal(7, GunController.totalBullets);

        var open = () => (shop.BulletUpgradePanel.IsActive, shop.CpacityUpgradePanel.IsActive);
        rig.Walk(player, new Vector3(20f, 0f, 0f));
        Assert.Equal((true, false), open());
        // The volumes are 10 apart and 4 wide, so this single move leaves one shop and enters the
        // other in the same frame. The first panel must close and the second must end up open.
        rig.Walk(player, new Vector3(30f, 0f, 0f));
        Assert.Equal((false, true), open());
        rig.Walk(player, SupportRig.Away);
        Assert.Equal((false, false), open());
    }

    [Fact]
    public void Trigger_and_collision_events_and_the_enable_invokers_raise_at_their_moments()
    {
        using var rig = new SupportRig();
        var zone = rig.Volume("Zone").Add<TriggerEvents>();
        var wall = rig.World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(10f, 0f, 0f);
        wall.Add<Collider>().Shape = ColliderShape.Box;
        var bump = wall.Add<SimpleTrigger>();
        var switches = rig.World.CreateObject("Switches", active: false);
        var enable = switches.Add<OnEnableInvoker>();
        var disable = switches.Add<onDisableInvoker>();
        foreach (var (e, name) in new[] { (zone.triggerEventInit, "zone"), (bump.OnCollision, "bump"), (enable.onEnableInvoke, "on"), (disable.onDisableInvoke, "off") })
            rig.Hear(e, name);
        var player = rig.Player();
        var crate = rig.Player(tag: "Untagged");
        // The crate is dynamic because it has to bump into the solid wall, and its tag must leave
        // the zone silent.
        crate.Get<RigidBody>()!.IsKinematic = false;
        player.Activate();
        crate.Activate();
        rig.Begin();

        // Each Walk is one frame of 0.02 s. The crate enters the zone at 0.02 unheard, the player
        // enters at 0.04, leaves at 0.06 and returns at 0.08, and the crate meets the wall at 0.1.
        rig.Walk(crate, Vector3.Zero);
        rig.Walk(player, Vector3.Zero);
        rig.Walk(player, SupportRig.Away);
        rig.Walk(player, Vector3.Zero);
        rig.Walk(crate, new Vector3(10.6f, 0f, 0f));
        switches.Activate();
        // Switching off the component alone already raises its event. The object's deactivation
        // then adds no second one, while its reactivation raises the enable event again.
        switches.Get<onDisableInvoker>()!.Enabled = false;
        switches.Deactivate();
        switches.Activate();

        Assert.Equal(["zone @0.04", "zone @0.08", "bump @0.1", "on @0.1", "off @0.1", "on @0.1"], rig.Heard);
    }
}
