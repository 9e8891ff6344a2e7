/*
 * Clicks an upgrades panel's buttons through their handlers and checks the money and levels kept
 * in DataForGame against the texts, pips and buttons on show. A test opens a PanelRig, sets Money,
 * then builds the panel from a small price table, so the sums can be followed by hand. DataForGame
 * is static and so shared by the shop and the upgrades panel, which is how one can see what the
 * other bought.
 */
using static Velmora.Tests.Economy.PanelRig;

namespace Velmora.Tests.Economy;

public sealed class UpgradesPanelTests
{
    /// <summary>
    /// With 350 to spend, the prices 100 and 250 leave 250 and then exactly 0, so the second
    /// purchase also proves that a balance equal to the price is enough. The gain is the next value
    /// minus the current one: 8 - 5 = 3, then 12 - 8 = 4.
    /// </summary>
    public static TheoryData<int, string, string, bool, string, string, bool> DamageLevels => new()
    {
        // purchases from money 350, gain label, price label, price shown, current label, lit pips, buy button shown
        { 0, "Increases Damage by +3", "$100", true, "5", "100", true },
        { 1, "Increases Damage by +4", "$250", true, "8", "110", true },
        // At the top the current value is the stored one and no price is shown.
        { 2, "MAX", "$250", false, "12", "111", false },
    };

    [Theory]
    [MemberData(nameof(DamageLevels))]
    public void Damage_line_shows_gain_price_current_value_and_pips_at_each_level(
        int purchases, string gain, string price, bool priceShown, string current, string pips, bool buyShown)
    {
        using var rig = new PanelRig();
        DataForGame.Money = 350;
        var panel = rig.Upgrades(ThreeRowDamage());

        for (var i = 0; i < purchases; i++) panel.BulletUpgradeButtonClick();

        Assert.Equal(purchases, DataForGame.Current_Bullet_Damage_Level);
        Assert.Equal(gain, panel.BulletDamage.Text);
        // The text is compared even when the label is hidden: at the top it still reads $250, the
        // last price written to it.
        Assert.Equal(price, panel.MoneyForDamageUpdate.Text);
        Assert.Equal(priceShown, panel.MoneyForDamageUpdate.Object.IsActive);
        Assert.Equal(current, panel.currentDamageTxt.Text);
        Assert.Equal(pips, Lit(panel.ShowDamegeLevel));
        Assert.Equal(buyShown, panel.Bullet_UpgradeButton.IsActive);
    }

    [Fact]
    public void Capacity_at_its_maximum_says_MAX_shows_the_stored_capacity_and_hides_the_price()
    {
        using var rig = new PanelRig();
        DataForGame.Money = 100;
        // Rows are (capacity, price). The label's +5 is 30 - 25, and the $100 comes from the row
        // being bought, not the current one.
        var panel = rig.Upgrades(capacity: CapacityTable((25, 0), (30, 100)));
        Assert.Equal(["Increase Capacity by +5", "$100", "25", "100"],
            [panel.BulletCapacity.Text, panel.MoneyForCapacityUpdate.Text, panel.currentCapacityTxt.Text, Lit(panel.ShowCapacityLevel)]);
        Assert.Equal(["30 E 25"], rig.F.Console.Lines);

        panel.CapacityUpgradeButtonClick();

        Assert.Equal((0, 30), (DataForGame.Money, DataForGame.Capacity));
        Assert.Equal(["MAX", "30", "110"],
            [panel.BulletCapacity.Text, panel.currentCapacityTxt.Text, Lit(panel.ShowCapacityLevel)]);
        Assert.False(panel.MoneyForCapacityUpdate.Object.IsActive);
        Assert.False(panel.Capacity_UpgradeButton.IsActive);
        // Still the single line logged when the panel was built, so the purchase must not log it
        // again.
        Assert.Equal(["30 E 25"], rig.F.Console.Lines);
    }

    [Fact]
    public void Range_line_names_the_fire_rate_in_shots_a_second_and_the_range()
    {
        using var rig = new PanelRig();
        DataForGame.Money = 300;
        // Rows are (range, radius, price). The shown fire rates match radius / 5: 20 gives 4/s, 25
        // gives 5/s and 30 gives 6/s.
        var panel = rig.Upgrades(range: RangeTable((1f, 20f, 0f), (1.5f, 25f, 120.5f), (2f, 30f, 300f)));
        Assert.Equal(["FireRate 5/s, Range 1.5", "$120.5", "4/s", "100"],
            [panel.rangeTxt.Text, panel.moneyRangeTxt.Text, panel.currentRangeTxt.Text, Lit(panel.ShowRangeLevel)]);

        panel.RangeButtonClick();

        // 300 - 120.5 is 179.5 and the balance is expected to be 179, so the fraction of what
        // remains is cut off rather than rounded.
        Assert.Equal((179, 1.5f, 25f), (DataForGame.Money, DataForGame.Range, DataForGame.Radius));
        Assert.Equal(["FireRate 6/s, Range 2", "$300", "5/s", "110"],
            [panel.rangeTxt.Text, panel.moneyRangeTxt.Text, panel.currentRangeTxt.Text, Lit(panel.ShowRangeLevel)]);
        // 179 does not cover the 300 of the last row: the click logs one refusal and leaves the
        // level at 1.
        panel.RangeButtonClick();
        Assert.Equal(1, rig.F.Console.Count("Not Enough Money"));
        Assert.Equal(1, DataForGame.CurrentRangeLevel);
    }

    [Fact]
    public void Both_panels_see_each_others_purchases()
    {
        using var rig = new PanelRig();
        DataForGame.Money = 350;
        var shop = rig.Shop(ThreeRowDamage());
        // Built inactive, so the shop's purchase happens while this panel is hidden and its labels
        // have to be brought up to date on activation.
        var panel = rig.Upgrades(ThreeRowDamage(), active: false);

        shop.BulletUpgradeButtonClick();
        panel.Object.Activate();
        Assert.Equal(["Increases Damage by +4", "$250", "8", "110"],
            [panel.BulletDamage.Text, panel.MoneyForDamageUpdate.Text, panel.currentDamageTxt.Text, Lit(panel.ShowDamegeLevel)]);

        panel.BulletUpgradeButtonClick();
        // The second purchase went through the other panel, so the shop is switched off and on
        // before its label and sold-out text are read.
        shop.Object.Deactivate();
        shop.Object.Activate();
        Assert.Equal("Bullet Damage : 12", shop.BulletDamage.Text);
        Assert.True(shop.Bullet_MaxOutText.IsActive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_releases_the_player_and_hides_the_panel(bool controllerSet)
    {
        using var rig = new PanelRig();
        var player = rig.World.CreateObject("Player").Add<CustomCharacterController>();
        player.StopMoving = true;
        var panel = rig.Upgrades(ThreeRowDamage());
        // When the field is left unset, the handler has to find the player in the world itself,
        // and it must leave it in CCC as the check below expects.
        if (controllerSet) panel.CCC = player;

        panel.CloseButtonClick();

        Assert.False(player.StopMoving);
        Assert.Same(player, panel.CCC);
        Assert.False(panel.Object.IsActive);
    }
}
