/*
 * Plays the shipped scenes with their real price tables and checks that the places that sell or
 * show upgrades agree with one another. Level opens a level with given progress and money,
 * OpenWindow raises the shop manager's event, and StepOnto moves the player onto a stall so that
 * the physics opens its section. The expected prices and stats come from the shipped tables, so a
 * change of balance there has to be repeated here. The panels are reached through their static
 * Instance, which belongs to the level opened last.
 */
using com.Quorvane.Velmora;
using Velmora.Tests.Flow;

namespace Velmora.Tests.Economy;

/// <summary>The stalls, the upgrades window and the stats panel of the shipped levels, as a player meets them.</summary>
public sealed class ShippedShopTests
{
    /// <summary>
    /// Shared by the tests of this class, so the assets are located once; each test still opens its
    /// own world.
    /// </summary>
    private static readonly SceneLibrary Library = new(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());

    /// <summary>
    /// Progress and money go into the store before the level is opened, so its panels find them on
    /// their first read. The index counts from 0: index 2 is level 3.
    /// </summary>
    private static FlowRig Level(int index, int money)
    {
        var rig = new FlowRig(Library);
        rig.Reached(index, index + 1);
        rig.Store.WriteInt("Money", money);
        rig.Open(index);
        rig.F.Frames(2);
        return rig;
    }

    /// <summary>
    /// Assert.Single also fails the test if the level holds no shop manager or more than one.
    /// </summary>
    private static void OpenWindow(FlowRig rig) => Assert.Single(rig.World.Scene.FindAll<ShopManager>()).InvokerSimpleEnter.Raise();

    /// <summary>Puts the player on a stall and lets the physics notice.</summary>
    private static SceneObject StepOnto(FlowRig rig, string stall)
    {
        var player = rig.World.Scene.FindSingle<PlayerController>()!;
        player.Transform.Position = rig.World.Scene.Find(stall)!.Transform.Position + new Vector3(0f, 1f, 0f);
        rig.F.Frames(10);
        return player.Object;
    }

    private static string Text(SceneObject section, string label) => section.Find(label)!.Get<UiLabel>()!.Text;

    [Theory]
    [InlineData("Damage Shop", "DamageSection", "Bullet Damage : 8", 280)]
    [InlineData("Ammo Shop", "CapacitySection", "Bullet Capacity : 35", 320)]
    public void A_stall_after_a_purchase_in_the_window_shows_the_stat_and_the_price_its_buy_charges(
        string stall, string section, string stat, int price)
    {
        using var rig = Level(0, 2000);
        OpenWindow(rig);
        // One step of each line is bought in the window, so whichever stall is visited must show
        // level 1: damage 8 with the next step at 280, or capacity 35 with the next at 320.
        UpgradesPanel.Instance!.BulletUpgradeButtonClick();
        UpgradesPanel.Instance.CapacityUpgradeButtonClick();
        UpgradesPanel.Instance.CloseButtonClick();

        StepOnto(rig, stall);
        var shown = ShopUpgradePanel.Instance!.Object.Find(section)!;
        Assert.True(shown.ActiveInScene);
        Assert.Equal(stat, Text(shown, "Stat"));
        Assert.Equal($"Money For Upgrade: {price}", Text(shown, "Price"));

        // Read after the window's purchases, so the difference is the stall's charge alone. It
        // must equal the price on the label, not that of the row already bought.
        var before = DataForGame.Money;
        shown.Find("Buy")!.Get<UiButton>()!.Click();
        Assert.Equal(before - price, DataForGame.Money);
        Assert.Empty(rig.F.Console.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Winning_while_shopping_closes_the_stall_section_and_the_window_for_the_complete_panel(int index)
    {
        using var rig = Level(index, 2000);
        var section = ShopUpgradePanel.Instance!.Object.Find("DamageSection")!;
        var player = StepOnto(rig, "Damage Shop").Get<CustomCharacterController>()!;
        OpenWindow(rig);
        // Confirms that both are open first; without this the closing checks below could pass on
        // panels that never opened.
        Assert.True(section.ActiveInScene && UpgradesPanel.Instance!.Object.ActiveInScene);

        // Far more damage than is needed to win; the three seconds then leave time for the level
        // to end and the complete panel to appear.
        foreach (var bug in rig.World.Scene.FindAll<Enemies>()) bug.Damage(1e6f);
        rig.F.Seconds(3f);

        Assert.True(rig.Flow().Object.Find("LevelComplete")!.ActiveInScene);
        Assert.False(section.ActiveInScene);
        Assert.False(UpgradesPanel.Instance!.Object.ActiveInScene);
        // A player left stopped here would be unable to move after the shop was closed by the win.
        Assert.False(player.StopMoving);
    }

    [Fact]
    public void The_window_at_the_top_of_a_line_shows_the_stored_value_and_no_price()
    {
        using var rig = Level(0, 2000);
        // Written after the level is open but before the window is, which reads them as it opens.
        // Level 3 is one step below the top.
        rig.Store.WriteInt("Current_Bullet_Capacity_Level", 3);
        rig.Store.WriteInt("Capacity", 70);
        OpenWindow(rig);
        var panel = UpgradesPanel.Instance!;

        panel.CapacityUpgradeButtonClick();

        // The last step takes level 3 to 4 and capacity 70 to 95, so "MAX" replaces the gain while
        // the current value is still shown.
        Assert.Equal((95, 4), (DataForGame.Capacity, DataForGame.Current_Bullet_Capacity_Level));
        Assert.Equal(("MAX", "95"), (panel.BulletCapacity.Text, panel.currentCapacityTxt.Text));
        Assert.False(panel.MoneyForCapacityUpdate.Object.ActiveInScene);
        Assert.False(panel.Capacity_UpgradeButton.ActiveInScene);
    }

    [Fact]
    public void Every_scene_with_a_shop_sells_from_the_one_set_of_price_tables()
    {
        var tables = (PriceTables)Library.Asset("prices/Upgrades");
        foreach (var scene in Library.Catalog.BuildOrder.Append("Shop").Append("Arena"))
        {
            // A fresh world and store for each scene, disposed before the next one loads.
            using var f = new Velmora.Tests.Runtime.WorldFixture(store: new MemoryStore());
            Library.Attach(f.World);
            f.World.Scenes.Load(scene);
            f.Frames(1);
            // The panels may be closed when the scene starts, so inactive objects are searched
            // too.
            var shop = f.World.Scene.FindSingle<ShopUpgradePanel>(includeInactive: true)!;
            var upgrades = f.World.Scene.FindSingle<UpgradesPanel>(includeInactive: true)!;
            // Compares references, not contents: a scene carrying its own copy of the table fails
            // even if the numbers are equal.
            Assert.All(new object[] { shop.BulletShopDataList, upgrades.BulletShopDataList }, l => Assert.Same(tables.BulletShopDataList, l));
            Assert.All(new object[] { shop.BulletCapacityShopDataList, upgrades.BulletCapacityShopDataList }, l => Assert.Same(tables.BulletCapacityShopDataList, l));
            Assert.All(new object[] { shop.rangeShopData, upgrades.rangeShopData }, l => Assert.Same(tables.rangeShopData, l));
        }
    }

    [Theory]
    // level, the stats panel before and after one fire-rate step, the window's third line after it (level 3 sprays gas)
    [InlineData(0, "Bullets : 25|Fire Rate : 4/s|Range : 1", "Fire Rate : 4.8/s|Range : 1.5", "4.8/s|FireRate 5.6/s, Range 2")]
    [InlineData(2, "Bullets : 25|Fire Rate : 2/s|Range : 1", "Fire Rate : 2.4/s|Range : 1.5", "2.4/s|FireRate 2.8/s, Range 2")]
    public void The_stats_panel_spells_bullets_and_shows_the_fire_rate_a_purchase_raises(int level, string before, string after, string line)
    {
        using var rig = Level(level, 2000);
        var hud = rig.World.Scene.FindSingle<GamePlayPanel>()!;
        string Shown() => string.Join("|", hud.BullateAmount.Text, hud.fireRateAmount.Text, hud.rangeAmount.Text);
        Assert.Equal(before, Shown());

        OpenWindow(rig);
        UpgradesPanel.Instance!.RangeButtonClick();

        // The ammunition is left out of the expected text, so only the end of the string is
        // compared.
        Assert.EndsWith(after, Shown());
        Assert.Equal(line, UpgradesPanel.Instance.currentRangeTxt.Text + "|" + UpgradesPanel.Instance.rangeTxt.Text);
    }
}
