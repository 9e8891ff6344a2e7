/*
 * Tests the shop panel's three lines (damage, capacity and range) on small hand-made tables: what
 * a purchase charges and stores, what the labels then show, and what happens at the end of a
 * table. Most tests set DataForGame.Money, build the panel with PanelRig, call a click method
 * directly and compare the stored values with the texts. A step from level n is paid at the price
 * of row n+1, and a refused one must leave the store untouched. The range line also sends its new
 * values to guns, so one test records the order of those events.
 */
using static Velmora.Tests.Economy.PanelRig;

namespace Velmora.Tests.Economy;

public sealed class ShopUpgradePanelTests
{
    /// <summary>
    /// Each line is tried with money to spare, with too little and with the exact price. With 150,
    /// row 1 costs 100: 50 is left, the level becomes 1 and the label moves on to row 2 at 250.
    /// With 90 nothing changes and one error is logged.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string, int> Purchases => new()
    {
        // line, money, money after, level after, stat after, price shown after, "Not Enough Money" lines
        { "damage", 150, 50, 1, 8, "Money For Upgrade: 250", 0 },
        { "damage", 90, 90, 0, 5, "Money For Upgrade: 100", 1 },
        { "damage", 100, 0, 1, 8, "Money For Upgrade: 250", 0 },
        { "capacity", 150, 50, 1, 30, "Money For Upgrade: 250", 0 },
        { "capacity", 90, 90, 0, 25, "Money For Upgrade: 100", 1 },
        { "capacity", 100, 0, 1, 30, "Money For Upgrade: 250", 0 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_a_step_pays_the_next_rows_price_or_changes_nothing(
        string line, int money, int moneyAfter, int levelAfter, int statAfter, string priceAfter, int refusals)
    {
        using var rig = new PanelRig();
        DataForGame.Money = money;
        var shop = rig.Shop(ThreeRowDamage(), CapacityTable((25, 0), (30, 100), (45, 250)));
        var damage = line == "damage";
        var (stat, price) = damage ? (shop.BulletDamage, shop.MoneyForDamageUpdate) : (shop.BulletCapacity, shop.MoneyForCapacityUpdate);
        Assert.Equal(damage ? "Bullet Damage : 5" : "Bullet Capacity : 25", stat.Text);
        Assert.Equal("Money For Upgrade: 100", price.Text);
        // Counted after the panel has opened, so only writes made by the click are compared.
        var writes = rig.Store.WriteCount;

        if (damage) shop.BulletUpgradeButtonClick();
        else shop.CapacityUpgradeButtonClick();

        Assert.Equal(moneyAfter, DataForGame.Money);
        Assert.Equal(levelAfter, damage ? DataForGame.Current_Bullet_Damage_Level : DataForGame.Current_Bullet_Capacity_Level);
        Assert.Equal(statAfter, damage ? DataForGame.Bullet_Damage : DataForGame.Capacity);
        Assert.Equal((damage ? "Bullet Damage : " : "Bullet Capacity : ") + statAfter, stat.Text);
        Assert.Equal(priceAfter, price.Text);
        Assert.Equal(refusals, rig.F.Console.Errors.Count(e => e == "Not Enough Money"));
        // Equal values are not enough for a refusal: writing the same money or level back would
        // also raise this count.
        if (refusals > 0) Assert.Equal(writes, rig.Store.WriteCount);
    }

    [Fact]
    public void Reaching_the_last_row_hides_the_button_and_price_and_shows_the_max_label_for_good()
    {
        using var rig = new PanelRig();
        // Enough for both steps: 400 less 100 and 250 leaves 50, at level 2 and damage 12.
        DataForGame.Money = 400;
        var shop = rig.Shop(ThreeRowDamage());

        shop.BulletUpgradeButtonClick();
        // After the first step row 2 is still to be had, so the button must stay.
        Assert.True(shop.Bullet_UpgradeButton.IsActive);
        shop.BulletUpgradeButtonClick();

        Assert.Equal((50, 2, 12), (DataForGame.Money, DataForGame.Current_Bullet_Damage_Level, DataForGame.Bullet_Damage));
        Assert.Equal("Bullet Damage : 12", shop.BulletDamage.Text);
        Assert.False(shop.Bullet_UpgradeButton.IsActive);
        Assert.True(shop.Bullet_MaxOutText.IsActive);
        Assert.False(shop.MoneyForDamageUpdate.Object.IsActive);

        // A request at the maximum (a designer event, a stale click) buys nothing and logs nothing.
        var writes = rig.Store.WriteCount;
        shop.BulletUpgradeButtonClick();
        Assert.Equal(writes, rig.Store.WriteCount);
        Assert.Empty(rig.F.Console.Errors);

        // Reopening refreshes without bringing the button back.
        shop.Object.Deactivate();
        shop.Object.Activate();
        Assert.False(shop.Bullet_UpgradeButton.IsActive);
        Assert.True(shop.Bullet_MaxOutText.IsActive);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_table_of_one_row_or_none_is_at_its_maximum_from_the_start(int rows)
    {
        using var rig = new PanelRig();
        // Take(0) gives an empty list and Take(1) only the starting row; neither has a next row to
        // sell.
        var shop = rig.Shop(ThreeRowDamage().Take(rows).ToList(), CapacityTable((25, 0)).Take(rows).ToList(),
            RangeTable((1f, 20f, 0f)).Take(rows).ToList());

        foreach (var (button, max, price) in new[]
                 {
                     (shop.Bullet_UpgradeButton, shop.Bullet_MaxOutText, shop.MoneyForDamageUpdate),
                     (shop.Capacity_UpgradeButton, shop.Capacity_MaxOutText, shop.MoneyForCapacityUpdate),
                     (shop.rangeUpgradeButton, shop.rangeMaxOutText, shop.moneyRangeTxt),
                 })
        {
            Assert.False(button.IsActive);
            Assert.True(max.IsActive);
            Assert.False(price.Object.IsActive);
        }
        // With no rows there is nothing to read a stat from, so these texts come from the stored
        // defaults and not from the tables.
        Assert.Equal(["Bullet Damage : 5", "Bullet Capacity : 25", "Gun Range : 1"],
            [shop.BulletDamage.Text, shop.BulletCapacity.Text, shop.rangeTxt.Text]);
    }

    /// <summary>
    /// Money is whole but range prices are floats, so a price of 199.5 charges 200 and is refused
    /// at 199, and 0.25 charges 1.
    /// </summary>
    public static TheoryData<float, int, int, int> RangePurchases => new()
    {
        // price, money, money after, range level after
        { 200f, 200, 0, 1 },
        { 200f, 199, 199, 0 },
        { 199.5f, 200, 0, 1 }, // a fractional price is charged rounded up
        { 199.5f, 199, 199, 0 },
        { 0.25f, 1, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(RangePurchases))]
    public void Range_purchase_charges_whole_money_never_less_than_the_price(float price, int money, int moneyAfter, int levelAfter)
    {
        using var rig = new PanelRig();
        DataForGame.Money = money;
        var shop = rig.Shop(range: RangeTable((1f, 20f, 0f), (3f, 25f, price)));
        // The label shows the price as it stands in the table, 199.5 for example, not the rounded
        // charge.
        Assert.Equal("Money For Upgrade: " + TextFormat.Number(price), shop.moneyRangeTxt.Text);

        shop.RangeButtonClick();

        Assert.Equal(moneyAfter, DataForGame.Money);
        Assert.Equal(levelAfter, DataForGame.CurrentRangeLevel);
        Assert.Equal(levelAfter == 1 ? 3f : 1f, DataForGame.Range);
        Assert.Equal(levelAfter == 1 ? "Gun Range : 3" : "Gun Range : 1", shop.rangeTxt.Text);
        Assert.Equal(levelAfter == 1 ? 0 : 1, rig.F.Console.Count("Not Enough Money"));
    }

    [Fact]
    public void Range_purchase_writes_range_then_radius_and_the_guns_hear_both_in_that_order()
    {
        using var rig = new PanelRig();
        DataForGame.Money = 250;
        // Created before the handlers below are attached, so the gun is called first for each
        // event and a handler reads the gun's updated state.
        var gun = HudTests.GasGun(rig.World);
        rig.F.Frames(1);
        var shop = rig.Shop(range: RangeTable((1f, 20f, 0f), (3f, 25f, 200f)));
        var heard = new List<string>();
        Action<int> money = v => heard.Add($"Money {v}");
        Action<float> range = v => heard.Add($"Range {v} gun {HudTests.GunRange(gun)}");
        // Also records the stored range, which shows that the range was already written when the
        // radius is announced.
        Action<float> radius = v => heard.Add($"Radius {v} gun {HudTests.GunFireRate(gun)} range {DataForGame.Range}");
        DataForGame.OnMoneyUpdate += money;
        DataForGame.OnRangeUpdate += range;
        DataForGame.OnRadiusUpdate += radius;
        try
        {
            shop.RangeButtonClick();
        }
        finally
        {
            // These events are static and outlive the rig; a handler left behind would go on being
            // called in later tests.
            DataForGame.OnMoneyUpdate -= money;
            DataForGame.OnRangeUpdate -= range;
            DataForGame.OnRadiusUpdate -= radius;
        }

        // The gun subscribed first, so each line shows what it already heard.
        Assert.Equal(["Money 50", "Range 3 gun 3", "Radius 25 gun 25 range 3"], heard);
        Assert.Equal((1, 3f, 25f), (DataForGame.CurrentRangeLevel, DataForGame.Range, DataForGame.Radius));
    }

    [Fact]
    public void Close_hides_the_three_sections()
    {
        using var rig = new PanelRig();
        var shop = rig.Shop(ThreeRowDamage());

        shop.CloseButtonClick();

        Assert.False(shop.BulletUpgradePanel.IsActive);
        Assert.False(shop.CpacityUpgradePanel.IsActive);
        Assert.False(shop.RangeUpgradePanel.Object.IsActive);
        // Only the sections close. The panel object stays active and so remains ready to open them
        // again.
        Assert.True(shop.Object.IsActive);
    }

    [Fact]
    public void Prices_show_in_the_line_colour_when_affordable_and_greyed_when_not()
    {
        using var rig = new PanelRig();
        DataForGame.Money = 120;
        var shop = rig.Shop(ThreeRowDamage(), CapacityTable((25, 0), (30, 150)), RangeTable((1f, 20f, 0f), (2f, 22f, 120f)));
        var line = Colour.FromHex("#ffcc33");
        // One letter for each line: L for the normal colour, g for the greyed one. A question mark
        // exposes a colour that is neither.
        string Tints() => string.Concat(new[] { shop.MoneyForDamageUpdate, shop.MoneyForCapacityUpdate, shop.moneyRangeTxt }
            .Select(l => l.Color == line ? 'L' : l.Color == shop.cantAffordColor ? 'g' : '?'));

        // 120 covers 100, falls short of 150 and exactly meets 120, so an equal price counts as
        // affordable.
        Assert.Equal("LgL", Tints());
        // The damage price is now that of row 2, 250, and the other two stay at 150 and 120, all
        // above 20.
        shop.BulletUpgradeButtonClick(); // money 20: nothing is affordable now
        Assert.Equal("ggg", Tints());
        // No panel method is called here: setting the money must by itself recolour the prices.
        DataForGame.Money = 1000; // money arriving while the shop is open
        Assert.Equal("LLL", Tints());
    }

    [Fact]
    public void A_second_panel_on_another_object_removes_itself_and_the_first_stays_the_instance()
    {
        using var rig = new PanelRig();
        var first = rig.Shop(ThreeRowDamage());
        var second = rig.Shop(ThreeRowDamage());
        // Gives the second panel a frame in which its removal can take effect before the checks.
        rig.F.Frames(1);

        Assert.Same(first, ShopUpgradePanel.Instance);
        Assert.True(second.Object.IsDestroyed);
        Assert.False(first.Object.IsDestroyed);
    }
}
