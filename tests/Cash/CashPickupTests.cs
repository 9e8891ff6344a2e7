/*
 * Tests a cash pickup from its drop to the moment its value is added to the balance, along with
 * the player's touch, the separate collect effect and the pooled pick-up effect. CashRig sets up
 * the world, the target, the balance and the counter label, Drop makes a pickup, and rig.Effects
 * holds the places where effects appeared. A pickup first waits and spins, then sets Go and flies,
 * so many tests step frames until Go before they measure. Times are checked in frames of 1/60 s.
 */
namespace Velmora.Tests.Cash;

public sealed class CashPickupTests
{
    [Fact]
    public void A_pickup_pops_up_with_a_bounce_spins_and_takes_off_with_its_effect_two_units_up()
    {
        // The target is far enough away that the pickup is still in flight when it is checked.
        using var rig = new CashRig(target: new Vector3(0f, 50f, 0f));
        var cash = rig.Drop(new Vector3(1f, 2f, 3f), 10, timeForFly: 1f);
        var scaleAtCreation = cash.Transform.LocalScale;
        rig.F.Frames(1);
        var scales = new List<float>();
        for (var i = 0; i < 33; i++)
        {
            rig.F.Frames(1);
            scales.Add(cash.Transform.LocalScale.X);
        }
        // After 33 frames at 30 degrees per half second, the turn is 0.55 / 0.5 * 30 = 33 degrees.
        var yaw = Maths.ToEuler(cash.Transform.LocalRotation).Y;
        var flyingBefore = cash.Go;
        // 33 frames and these 27 make 60, the 1 s given as timeForFly, so take-off falls within
        // this step.
        rig.F.Seconds(0.45f);

        Assert.Equal(Vector3.Zero, scaleAtCreation);
        Assert.Equal(0f, scales[1]); // still waiting out the 0.04 s delay
        // Bounces on its designed scale: up to it, back down, up again, never beyond.
        Assert.True(scales.Max() <= 0.5f + 1e-5f);
        // Pairs each frame's scale with the next; a fall of more than 0.01 shows that the pop
        // really bounces and doesn't just grow.
        Assert.Contains(scales.Zip(scales.Skip(1)), p => p.Second < p.First - 0.01f);
        Assert.Equal(0.5f, scales[^1], 4);
        Assert.Equal(33 / 60f / 0.5f * 30f, yaw, 1);
        Assert.False(flyingBefore);
        Assert.True(cash.Go);
        Assert.False(cash.Col.Enabled);
        Assert.Equal([new Vector3(1f, 4f, 3f)], rig.Effects);
    }

    /// <summary>
    /// The expected time is distance over speed: 10 / 5 = 2 s, 8 / 16 = 0.5 s and 0.9 / 3 = 0.3 s.
    /// </summary>
    [Theory]
    [InlineData(5, 10f, 2f)]
    [InlineData(16, 8f, 0.5f)]
    [InlineData(3, 0.9f, 0.3f)]
    public void A_pickup_flies_straight_to_the_target_at_its_speed_and_hands_over_its_value_once(int speed, float distance, float seconds)
    {
        using var rig = new CashRig(balance: 40, target: new Vector3(distance, 1f, 0f));
        var cash = rig.Drop(new Vector3(0f, 1f, 0f), 20, speed);
        while (!cash.Go) rig.F.Frames(1);
        var tookOff = rig.World.Clock.GameTime;
        var offLine = 0f;

        // The 5 s limit ends the loop if the pickup never arrives, and the flight time check then
        // fails.
        while (!cash.Object.IsDestroyed && rig.World.Clock.GameTime - tookOff < 5)
        {
            rig.F.Frames(1);
            // Start and target share y = 1 and z = 0, so any other y or z is a departure from the
            // straight line.
            offLine = MathF.Max(offLine, MathF.Abs(cash.Transform.Position.Y - 1f) + MathF.Abs(cash.Transform.Position.Z));
        }
        var flight = rig.World.Clock.GameTime - tookOff;
        // A further second gives a second handover the chance to show up: the balance must be 40 +
        // 20 = 60, not 80.
        rig.F.Seconds(1f);

        // Arrival is only seen at the end of a frame, so the flight may appear half a frame short
        // or one and a half long.
        Assert.InRange(flight, seconds - 0.5 / 60, seconds + 1.5 / 60);
        Assert.Equal(0f, offLine, 5);
        Assert.Equal(60, DataForGame.Money);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.0009f)]
    [InlineData(0.25f)] // exactly one frame's step at 15 units a second
    public void A_pickup_within_a_thousandth_of_the_target_is_removed_in_that_frame_and_counted_once(float distance)
    {
        using var rig = new CashRig(balance: 0, target: new Vector3(distance, 0f, 0f));
        var cash = rig.Drop(Vector3.Zero, 10, speed: 15);
        while (!cash.Go) rig.F.Frames(1);

        // Just one frame after take-off: even the 0.25 case, 15 / 60 of a unit away, must be
        // finished by then.
        rig.F.Frames(1);
        var removed = cash.Object.IsDestroyed;
        rig.F.Seconds(1f);

        Assert.True(removed);
        Assert.Equal(10, DataForGame.Money);
        Assert.Equal("10", rig.Label.Text);
    }

    [Fact]
    public void A_moving_target_is_followed()
    {
        using var rig = new CashRig(target: new Vector3(0f, 0f, 5f));
        var cash = rig.Drop(Vector3.Zero, 10, speed: 6);
        while (!cash.Go) rig.F.Frames(1);

        for (var i = 0; i < 240 && !cash.Object.IsDestroyed; i++)
        {
            // Moves the target sideways at 2 units a second, slower than the pickup's 6, so it can
            // be caught.
            rig.Target.Position += new Vector3(2f / 60f, 0f, 0f);
            rig.F.Frames(1);
        }

        Assert.True(cash.Object.IsDestroyed);
        // The target began at x = 0, so ending beyond 0.5 shows that the pickup steered towards
        // where the target had moved.
        Assert.True(cash.Transform.Position.X > 0.5f);
    }

    [Theory]
    [InlineData("Cash", true)]
    [InlineData("Untagged", false)]
    public void The_player_touching_a_pickup_before_its_take_off_sends_it_flying_at_once(string tag, bool flies)
    {
        using var rig = new CashRig(target: new Vector3(0f, 20f, 0f));
        // A wait of 5 s is longer than the whole test, so only the touch can set Go.
        var cash = rig.Drop(Vector3.Zero, 10, timeForFly: 5f);
        cash.Object.Tag = tag;
        var player = rig.World.CreateObject("Player", active: false);
        player.Transform.Position = new Vector3(-3f, 0f, 0f);
        var body = player.Add<RigidBody>();
        body.UseGravity = false;
        player.Add<Collider>().Radius = 0.5f;
        player.Add<PlayerCashInteraction>().cashPickUpFx = rig.Effect;
        player.Activate();
        rig.F.Frames(1);
        // At 4 units a second the player covers the 3 units to the pickup in 0.75 s, well within
        // the 1.5 s that follow.
        body.Velocity = new Vector3(4f, 0f, 0f);

        rig.F.Seconds(1.5f);

        Assert.Equal(flies, cash.Go);
        // The player's effect and the pickup's own, both two units above where the pickup was touched.
        Assert.Equal(flies ? 2 : 0, rig.Effects.Count);
        Assert.All(rig.Effects, e => Assert.Equal(2f, e.Y, 3));
        Assert.Equal(0, rig.World.ExceptionCount);
    }

    [Fact]
    public void Without_a_money_target_a_pickup_says_so_and_stays_put()
    {
        using var rig = new CashRig(withTarget: false);
        var cash = rig.Drop(Vector3.Zero, 10);

        rig.F.Seconds(1f);

        Assert.False(cash.Go);
        Assert.False(cash.Object.IsDestroyed);
        // The exact list also shows that the message is logged once, not on each frame.
        Assert.Equal(["Cash (CashBehaviour): the scene has no MoneyCollectTarget with a Target, so the cash stays where it is"], rig.F.Console.Errors);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void The_collect_effect_flies_once_space_is_pressed_or_go_is_set_and_is_gone_on_arrival(bool space, bool go, bool arrives)
    {
        using var rig = new CashRig();
        var effect = rig.World.CreateObject("Effect", active: false);
        var fly = effect.Add<CashCollectEffect>();
        fly.target = rig.Target;
        fly.speed = 10f;
        fly.go = go;
        effect.Transform.Position = new Vector3(0f, 0f, 3f);
        effect.Activate();
        if (space) rig.World.Input.Press(Key.Space);

        // At speed 10 the 3 units take 0.3 s, so an effect that was set off has arrived by now,
        // while an idle one is still at z = 3.
        rig.F.Seconds(0.5f);

        Assert.Equal(arrives, effect.IsDestroyed);
        Assert.Equal(arrives ? 0f : 3f, effect.Transform.Position.Z, 4);
    }

    /// <remarks>The shipped effect, kept in the pool between uses: its second use must look like its first.</remarks>
    [Fact]
    public void A_pickup_effect_given_out_again_bursts_anew_where_asked_and_lasts_its_own_time()
    {
        using var f = new Velmora.Tests.Runtime.WorldFixture();
        var fx = new SceneLibrary(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types()).Template("CashPickupFx");
        var first = f.World.Copies.Take(fx, new Vector3(1f, 2f, 3f), Quaternion.Identity);
        var burst = first.Find("Burst")!.Get<ParticleEmitter>()!;
        // Read before any frame runs: the burst has to be there as soon as the copy is given out.
        var firstBurst = burst.ParticleCount;
        f.Seconds(0.85f);
        Assert.False(first.ActiveInScene);

        var again = f.World.Copies.Take(fx, new Vector3(-4f, 0f, 6f), Quaternion.Identity);
        // Copied at once, before stepping moves or removes particles. The emitter found in the
        // first use serves here too, because the pool must return the same object.
        var secondBurst = burst.Particles.ToArray();
        f.Seconds(0.75f);
        // Still shown at 0.75 s and gone at 0.85 s, so the second use lasts its full time and
        // isn't cut short by the first.
        var before = again.ActiveInScene;
        f.Seconds(0.1f);

        Assert.Same(first, again);
        Assert.Equal((16, 16), (firstBurst, secondBurst.Length));
        // All 16 particles must be at the new place; one left over from the first use would be at
        // (1, 2, 3) or near it.
        Assert.All(secondBurst, p => Assert.Equal(new Vector3(-4f, 0f, 6f), p.Position));
        Assert.True(before);
        Assert.False(again.ActiveInScene);
    }
}
