/*
 * Opens the shipped levels one at a time and checks that the player, HUD, shops and end panels are
 * present and connected. Levels turns the build order into theory rows, so a level added there is
 * tested without a change here. Open prepares the store before it builds the level, which the flow
 * depends on. Press and ShownButtons find a button by the UIManager method it calls, so its name
 * and place in the scene do not matter.
 */
using com.Quorvane.Base.Gameplay.Shooting;
using com.Quorvane.Velmora;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Levels;

/// <summary>Every level of the build order wires the whole game, so that a level cannot ship half-wired.</summary>
public sealed class LevelWiringTests
{
    /// <summary>
    /// Static because Levels needs the catalog, and xunit reads member data without an instance of
    /// the class.
    /// </summary>
    private static readonly SceneLibrary Library = new(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < Library.Catalog.BuildOrder.Count; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void The_build_has_at_least_five_levels_and_keeps_the_side_scenes_by_name()
    {
        Assert.True(Library.Catalog.BuildOrder.Count >= 5);
        // These scenes can be loaded by name but have no place in the build order, so winning a
        // level does not lead to them.
        Assert.All(new[] { "Prototype", "Sample", "Arena", "Firing range", "Shop", "Showcase", "Swarm" },
            name => Assert.Contains(name, Library.Catalog.ByNameOnly));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_has_a_player_a_hud_refills_shops_and_bugs(int index)
    {
        using var f = Open(index);
        var scene = f.World.Scene;

        var player = Assert.Single(scene.FindAll<PlayerController>());
        Assert.True(player.Object.HasTag("Player"));
        Assert.NotNull(player.Get<CustomCharacterController>()!.playerCamera);
        // The camera must follow this very player; having some target is not enough.
        Assert.Same(player.Transform, scene.FindSingle<FollowCamera>()!.Target);
        var arrow = player.Get<ArrowBehaviour>()!;
        Assert.All(new[] { arrow.arrowImg, arrow.refillTransform, arrow.exitTransform }, Assert.NotNull);
        Assert.NotNull(player.Get<Charactor_Exploration>());
        // With no bound call, nothing would be told when the bullets run out.
        Assert.NotEmpty(player.OnBulletsExhausted.BoundCalls);
        Assert.Equal(2, player.Object.GetAllInChildren<GunController>().Count);

        var flow = UIManager.Instance!;
        Assert.NotNull(flow.NumberIncrementer);
        Assert.NotNull(flow.Get<LevelIndicator>());
        // Index 0 shows LEVEL 1, as Open stores the level as index plus one.
        Assert.Equal($"LEVEL {index + 1}", flow.Get<LevelIndicator>()!.levelText.Text);
        Assert.NotNull(scene.FindSingle<GamePlayPanel>());
        Assert.NotNull(scene.FindSingle<ProgressBar>());
        Assert.NotNull(scene.FindSingle<ScreenJoystick>());
        Assert.NotNull(MoneyCollectTarget.Instance!.Target);
        // The search includes closed panels, and the comparison makes sure that the static
        // Instance is this level's panel and not one from another scene.
        Assert.Same(ShopUpgradePanel.Instance, Assert.Single(scene.FindAll<ShopUpgradePanel>(includeInactive: true)));
        // The upgrades panel waits, closed, until the HUD opens it.
        Assert.Single(scene.FindAll<UpgradesPanel>(includeInactive: true));

        Assert.NotEmpty(scene.FindAll<RefillArea>());
        // Trigger and tag must belong to the same collider, since neither alone marks a shop zone.
        Assert.Contains(scene.FindAll<Collider>(), c => c.IsTrigger && c.Object.HasTag("Bullet_Shop"));
        Assert.Contains(scene.FindAll<Collider>(), c => c.IsTrigger && c.Object.HasTag("Capacity_Shop"));
        Assert.NotEmpty(scene.FindAll<Enemies>());
        Assert.Equal(0, f.Console.ErrorCount);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Winning_opens_the_complete_panel_and_the_exit_and_its_button_moves_to_the_next_level(int index)
    {
        using var f = Open(index);
        var controller = f.World.Scene.FindSingle<GameContrroller>()!;
        var player = f.World.Scene.FindSingle<PlayerController>()!;

        // Raised directly instead of by killing bugs, so the test covers what listens to the win,
        // whatever bugs the level has.
        controller.GameEnd.Raise();
        f.Frames(2);

        Assert.True(player.Get<ArrowBehaviour>()!.arrowImg!.Object.ActiveInScene);
        // Some trigger must have a subscriber once the level is won, or walking into the exit
        // would do nothing.
        Assert.Contains(f.World.Scene.FindAll<TriggerEvents>(), t => t.triggerEventInit.SubscriberCount > 0);
        Press(f, nameof(UIManager.Next));
        // The remainder leads from the last level to the first: with 5 levels, index 4 gives (4 +
        // 1) % 5 = 0.
        Assert.Equal(Library.Catalog.BuildOrder[(index + 1) % Library.Catalog.BuildOrder.Count], f.World.Scene.Name);
        Assert.Empty(ShownButtons(f, nameof(UIManager.Next)));
        Assert.Equal(0, f.Console.ErrorCount);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Losing_opens_the_try_again_panel_and_its_button_plays_the_level_again(int index)
    {
        using var f = Open(index);
        var player = f.World.Scene.FindSingle<PlayerController>()!;

        player.ApplyDamage(player.healthSystem.MaxHealth + 1f);
        f.Frames(1);
        Assert.Single(ShownButtons(f, nameof(UIManager.RestartLevel)));
        // Enter (a gamepad's A) presses the panel's button.
        f.World.Input.Press(Key.Enter);
        f.Frames(3);

        Assert.Equal(Library.Catalog.BuildOrder[index], f.World.Scene.Name);
        // The scene's name is the same with or without a reload; a different player object proves
        // that it was built again.
        Assert.NotSame(player, f.World.Scene.FindSingle<PlayerController>());
        // The count has to outlive the reload, and one key press must add just one to it.
        Assert.Equal(1, UIManager.Instance!.restartLvl);
        Assert.Empty(ShownButtons(f, nameof(UIManager.RestartLevel)));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_upgrades_zone_holds_the_player_and_opens_the_upgrades_window_whose_close_lets_go(int index)
    {
        using var f = Open(index);
        var zone = Assert.Single(f.World.Scene.FindAll<ShopManager>());
        var movement = f.World.Scene.FindSingle<CustomCharacterController>()!;

        // Raising the event stands in for walking into the zone, so the test does not hang on the
        // level's layout.
        zone.InvokerSimpleEnter.Raise();

        Assert.True(UpgradesPanel.Instance!.Object.ActiveInScene);
        UpgradesPanel.Instance.CloseButtonClick();
        // If closing left StopMoving set, the player could not walk on after shopping.
        Assert.False(movement.StopMoving);
    }

    [Fact]
    public void Every_level_sells_from_the_same_price_tables_and_one_level_sprays_gas()
    {
        var tables = new List<string>();
        var gas = false;
        for (var i = 0; i < Library.Catalog.BuildOrder.Count; i++)
        {
            // Disposed at the end of each pass, so that one level's world is gone before the next
            // is opened.
            using var f = Open(i);
            var shop = Assert.Single(f.World.Scene.FindAll<ShopUpgradePanel>(includeInactive: true));
            var upgrades = Assert.Single(f.World.Scene.FindAll<UpgradesPanel>(includeInactive: true));
            var shopTables = Describe(shop.BulletShopDataList, shop.BulletCapacityShopDataList, shop.rangeShopData);
            // The shop panel and the upgrades window must agree within a level; the Distinct check
            // below then asks for the same text from all levels.
            Assert.Equal(shopTables, Describe(upgrades.BulletShopDataList, upgrades.BulletCapacityShopDataList, upgrades.rangeShopData));
            tables.Add(shopTables);
            var file = Path.Combine(Library.Root, "scenes", Library.Catalog.BuildOrder[i] + ".json");
            // This searches the file's text, not the parsed scene, so it relies on the single
            // space after the colon.
            gas |= File.ReadAllText(file).Contains("\"bulletsOrDps\": false", StringComparison.Ordinal);
        }
        Assert.Single(tables.Distinct());
        Assert.True(gas, "no level has gas-mode guns");
    }

    /// <summary>A level, reached as a player would have (the store says so), built and started.</summary>
    private static WorldFixture Open(int index)
    {
        var store = new MemoryStore();
        // Both keys have to fit the index, because the flow replaces a scene that differs from the
        // stored one and takes the level number from the store. Index 2, for example, is stored
        // with level 3.
        store.WriteInt("LevelIndex", index);
        store.WriteInt("Level", index + 1);
        var f = new WorldFixture(store: store);
        Library.Attach(f.World);
        f.World.Scenes.Load(index);
        f.Frames(2);
        return f;
    }

    /// <summary>Clicks the one shown button wired to the level flow's operation, then lets the scene change happen.</summary>
    private static void Press(WorldFixture f, string operation)
    {
        // Fails when no such button is shown and also when two are, so the click cannot land on a
        // second open panel.
        var button = Assert.Single(ShownButtons(f, operation));
        button.Click();
        f.Frames(2);
    }

    /// <summary>
    /// A button counts when it is active in the scene and one of its bound calls targets a
    /// UIManager method of that name. Callers pass nameof, so a renamed method is followed here.
    /// </summary>
    private static List<UiButton> ShownButtons(WorldFixture f, string operation) =>
        f.World.Scene.FindAll<UiButton>().FindAll(b =>
            b.Object.ActiveInScene && b.OnClick.BoundCalls.Any(c => c.Target is UIManager && c.Method.Name == operation));

    /// <summary>
    /// Turns the three tables into one text, so that they compare by value and order instead of by
    /// reference. Damage rows of 1 for 10 and 2 for 20 give "1/10;2/20", and the bar keeps the
    /// tables apart, so a row cannot move between them unnoticed.
    /// </summary>
    private static string Describe(List<BulletShopData> damage, List<BulletCapacityShopData> capacity, List<RangeData> range) =>
        string.Join(";", damage.Select(r => $"{r.Damage}/{r.Money}")) + "|" + string.Join(";", capacity.Select(r => $"{r.Capacity}/{r.Money}"))
        + "|" + string.Join(";", range.Select(r => $"{r.range}/{r.radius}/{r.money}"));
}
