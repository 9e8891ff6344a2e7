/*
 * Checks that the health and gas bars follow the player's health record and the shared bullet
 * count, on a player built by PlayerRig. Each test changes a value through the controller, a gun
 * or the static capacity, lets simulated time pass, and compares the fill with the expected
 * fraction. The gas fill is eased over 0.3 seconds, so tests wait longer than that before they
 * read a settled value.
 */
using Velmora.Tests.Combat;

namespace Velmora.Tests.Players;

public sealed class PlayerUITests
{
    [Fact]
    public void Health_bar_follows_the_record_and_every_hit_plays_the_hit_reaction()
    {
        using var rig = new PlayerRig();
        Assert.Equal(1f, rig.HealthFill.FillAmount);
        Assert.Equal(1, rig.F.Console.Count("Current Capacity: 25"));

        rig.Controller.ApplyDamage(30f);
        // Health starts at 100, so 30 damage leaves 70 / 100; the 10 added below makes it 0.8.
        Assert.Equal(0.7f, rig.HealthFill.FillAmount, 5);
        Assert.Equal(1f, rig.Animator.GetNumber("Hit"));
        rig.F.Frames(1);
        Assert.Equal(0f, rig.Animator.GetNumber("Hit")); // the rig played it

        rig.Controller.healthSystem.AddHealth(10f);
        Assert.Equal(0.8f, rig.HealthFill.FillAmount, 5);
        Assert.Equal(0f, rig.Animator.GetNumber("Hit"));
    }

    [Fact]
    public void A_capacity_upgrade_re_measures_the_same_count_with_an_eased_fill()
    {
        using var rig = new PlayerRig(capacity: 25);
        // 20 of 25 bullets is 0.8, the level from which the next change starts.
        rig.LeftGun.UpdateBullets(20);
        rig.F.Seconds(0.5f);
        Assert.Equal(0.8f, rig.GasFill.FillAmount, 4);

        // Only the capacity changes; no gun is told. The same 20 bullets now measure 20 / 30,
        // about 0.667, and the loop records 30 frames, half a second, to catch the whole easing.
        DataForGame.Capacity = 30;
        var seen = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            rig.F.Frames(1);
            seen.Add(rig.GasFill.FillAmount);
        }

        Assert.Equal(20f, rig.Bars.CurrentCapacity);
        Assert.Equal(20f / 30f, rig.GasFill.FillAmount, 4);
        // In-out-back: a pull back above the start, then an overshoot below the end before it settles.
        Assert.True(seen.Max() > 0.8f + 1e-3f, $"max {seen.Max()}");
        Assert.True(seen.Min() < 20f / 30f - 1e-3f, $"min {seen.Min()}");
    }

    [Fact]
    public void Shots_a_quarter_second_apart_start_tweens_that_overlap_and_end_on_the_last_count()
    {
        using var rig = new PlayerRig(capacity: 25);
        rig.F.Frames(1);
        var gun = rig.RightGun;
        // At x 0 and z 8 the bug lies outside both zones, so it is handed to the right gun
        // directly. The gun fires at once, which takes the count from 25 to 24.
        gun.TriggerEnterHandler(PlayerRig.ColliderOf(rig.Bug("Ahead", new Vector3(0f, 1.5f, 8f))));
        Assert.Equal(24, com.Quorvane.Base.Gameplay.Shooting.GunController.totalBullets);

        rig.F.Seconds(0.27f); // the second shot went at 0.25 s, the first tween runs until 0.3 s
        Assert.Equal(23, com.Quorvane.Base.Gameplay.Shooting.GunController.totalBullets);
        Assert.Equal(2, rig.World.Tweens.Count);

        // Stops further shots, so no new tween starts while the two running ones finish on 23 of
        // 25.
        rig.Controller.ToggleGunState(false);
        rig.F.Seconds(0.5f);
        Assert.Equal(0, rig.World.Tweens.Count);
        Assert.Equal(23f / 25f, rig.GasFill.FillAmount, 4);
    }

    [Theory]
    [InlineData("GasFill")]
    [InlineData("HealthFill")]
    [InlineData("Bars")]
    public void Changes_after_a_bar_is_gone_leave_the_missing_image_alone_and_the_other_bar_working(string gone)
    {
        using var rig = new PlayerRig(capacity: 25);
        rig.F.Frames(1);
        rig.LeftGun.UpdateBullets(10); // a tween is under way when the image goes
        rig.F.Frames(2);
        // "Bars" removes the PlayerUI together with both images, while the other two cases remove
        // one image and leave the PlayerUI running.
        rig.World.Destroy(rig.Root.Find(gone == "Bars" ? "Bars" : "Bars/" + gone)!);
        rig.F.Frames(1);
        // Read after the frame that follows the destruction, so these are the values a missing
        // image must keep.
        var (gas, health) = (rig.GasFill.FillAmount, rig.HealthFill.FillAmount);

        rig.LeftGun.UpdateBullets(5);
        DataForGame.Capacity = 40;
        rig.Controller.ApplyDamage(10f);
        rig.F.Seconds(0.5f);

        Assert.Equal(0, rig.World.ExceptionCount);
        Assert.Empty(rig.F.Console.Errors);
        // With "Bars" both fills must stay frozen. With one image gone the other still follows: 5
        // bullets of 40 give 0.125, and 10 damage gives 0.9.
        if (gone != "HealthFill") Assert.Equal(gas, rig.GasFill.FillAmount);
        else Assert.Equal(5f / 40f, rig.GasFill.FillAmount, 4);
        if (gone != "GasFill") Assert.Equal(health, rig.HealthFill.FillAmount);
        else Assert.Equal(0.9f, rig.HealthFill.FillAmount, 4);
    }
}
