/*
 * Lets the economy tests build panels by hand, with small price tables, instead of loading a
 * shipped scene. Each builder creates an inactive root, adds the panel component, fills its
 * tables, labels and buttons, and only then activates the root, because the panel reads those
 * fields when it is enabled. The panels built by one rig share its world and its in-memory store.
 * Money and levels are set through DataForGame before a builder is called if the panel is to open
 * with them. Dispose the rig after each test to release the world.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Economy;

/// <summary>Builds the shop panel, the upgrades panel and the heads-up panel in code, with the labels, buttons and pips they drive.</summary>
public sealed class PanelRig : IDisposable
{
    public PanelRig()
    {
        // Property initialisers run before the constructor body, so Store already exists when the
        // world is built on it.
        F = new WorldFixture(store: Store);
    }

    public MemoryStore Store { get; } = new();
    public WorldFixture F { get; }
    public GameWorld World => F.World;

    /// <summary>
    /// The position of a row is its level: row 0 is the starting state, and the Money of row n is
    /// what the step from level n-1 to n costs. With (5, 0), (8, 100) the first purchase costs 100
    /// and gives damage 8.
    /// </summary>
    public static List<BulletShopData> DamageTable(params (int Damage, int Money)[] rows) =>
        rows.Select(r => new BulletShopData { Damage = r.Damage, Money = r.Money }).ToList();

    public static List<BulletCapacityShopData> CapacityTable(params (int Capacity, int Money)[] rows) =>
        rows.Select(r => new BulletCapacityShopData { Capacity = r.Capacity, Money = r.Money }).ToList();

    /// <summary>
    /// Unlike the other two tables, the price here is a float, so tests can pass fractional prices
    /// such as 199.5.
    /// </summary>
    public static List<RangeData> RangeTable(params (float Range, float Radius, float Money)[] rows) =>
        rows.Select(r => new RangeData { range = r.Range, radius = r.Radius, money = r.Money }).ToList();

    /// <summary>The three-row damage table the panels' cases are written around.</summary>
    public static List<BulletShopData> ThreeRowDamage() => DamageTable((5, 0), (8, 100), (12, 250));

    /// <summary>A shop panel with all three sections open; the panel's component is enabled once everything is set.</summary>
    public ShopUpgradePanel Shop(List<BulletShopData>? damage = null, List<BulletCapacityShopData>? capacity = null,
        List<RangeData>? range = null)
    {
        // Inactive until the end of the method; otherwise the component would be enabled with its
        // tables and labels still null.
        var root = World.CreateObject("Shop", active: false);
        root.Add<UiCanvas>();
        var p = root.Add<ShopUpgradePanel>();
        // An omitted table becomes an empty list, which the panel treats as a line already at its
        // maximum, so a test passes only the tables it is about.
        p.BulletShopDataList = damage ?? new();
        p.BulletCapacityShopDataList = capacity ?? new();
        p.rangeShopData = range ?? new();

        var d = World.CreateObject("Damage", root.Transform);
        p.BulletUpgradePanel = d;
        p.BulletDamage = Label("Stat", d);
        p.MoneyForDamageUpdate = Label("Price", d);
        // The click is wired to the panel's own method, so pressing the button and calling the
        // method from a test take the same path.
        p.Bullet_UpgradeButton = Button("Buy", d, p.BulletUpgradeButtonClick);
        // The max label starts hidden, so a test that finds it active knows the panel switched it
        // on.
        p.Bullet_MaxOutText = Label("Max", d, active: false).Object;

        var c = World.CreateObject("Capacity", root.Transform);
        p.CpacityUpgradePanel = c;
        p.BulletCapacity = Label("Stat", c);
        p.MoneyForCapacityUpdate = Label("Price", c);
        p.Capacity_UpgradeButton = Button("Buy", c, p.CapacityUpgradeButtonClick);
        p.Capacity_MaxOutText = Label("Max", c, active: false).Object;

        var r = World.CreateObject("Range", root.Transform);
        // This section is held as a Transform, not as an object like the other two, so tests reach
        // its active flag through Object.
        p.RangeUpgradePanel = r.Transform;
        p.rangeTxt = Label("Stat", r);
        p.moneyRangeTxt = Label("Price", r);
        p.rangeUpgradeButton = Button("Buy", r, p.RangeButtonClick);
        p.rangeMaxOutText = Label("Max", r, active: false).Object;

        root.Activate();
        return p;
    }

    /// <summary>An upgrades panel (opened at once) with three pips per line and the player's movement in the scene.</summary>
    public UpgradesPanel Upgrades(List<BulletShopData>? damage = null, List<BulletCapacityShopData>? capacity = null,
        List<RangeData>? range = null, bool active = true)
    {
        var root = World.CreateObject("Upgrades", active: false);
        root.Add<UiCanvas>();
        var p = root.Add<UpgradesPanel>();
        p.BulletShopDataList = damage ?? new();
        p.BulletCapacityShopDataList = capacity ?? new();
        p.rangeShopData = range ?? new();

        var d = World.CreateObject("Damage", root.Transform);
        p.BulletDamage = Label("Gain", d);
        p.MoneyForDamageUpdate = Label("Price", d);
        p.currentDamageTxt = Label("Current", d);
        p.Bullet_UpgradeButton = Button("Buy", d, p.BulletUpgradeButtonClick);
        p.ShowDamegeLevel = Pips(d);

        var c = World.CreateObject("Capacity", root.Transform);
        p.BulletCapacity = Label("Gain", c);
        p.MoneyForCapacityUpdate = Label("Price", c);
        p.currentCapacityTxt = Label("Current", c);
        p.Capacity_UpgradeButton = Button("Buy", c, p.CapacityUpgradeButtonClick);
        p.ShowCapacityLevel = Pips(c);

        var r = World.CreateObject("Range", root.Transform);
        p.rangeTxt = Label("Gain", r);
        p.moneyRangeTxt = Label("Price", r);
        p.currentRangeTxt = Label("Current", r);
        p.rangeUpgradeButton = Button("Buy", r, p.RangeButtonClick);
        p.ShowRangeLevel = Pips(r);

        // With active false the caller gets a fully wired panel that has not been enabled yet and
        // can activate its object later.
        if (active) root.Activate();
        return p;
    }

    /// <summary>A heads-up panel whose labels start with the text "scene".</summary>
    public GamePlayPanel Hud(bool active = true)
    {
        var root = World.CreateObject("Hud", active: false);
        root.Add<UiCanvas>();
        var hud = root.Add<GamePlayPanel>();
        hud.MoneyAmount = Label("Money", root);
        hud.BullateAmount = Label("Bullate", root);
        hud.DamageAmount = Label("Damage", root);
        hud.CapacityAmount = Label("Capacity", root);
        hud.fireRateAmount = Label("FireRate", root);
        hud.rangeAmount = Label("Range", root);
        if (active) root.Activate();
        return hud;
    }

    /// <summary>
    /// The order is money, bullets, damage, capacity, fire rate, range; the expected strings in the
    /// tests depend on it.
    /// </summary>
    public static string Texts(GamePlayPanel hud) => string.Join(" | ",
        hud.MoneyAmount.Text, hud.BullateAmount.Text, hud.DamageAmount.Text, hud.CapacityAmount.Text, hud.fireRateAmount.Text, hud.rangeAmount.Text);

    /// <summary>Which pips under a pip parent are lit, as "110".</summary>
    public static string Lit(SceneObject pips) =>
        string.Concat(pips.Transform.Children.Select(c => c.Object.IsActive ? '1' : '0'));

    private UiLabel Label(string name, SceneObject parent, bool active = true)
    {
        var label = World.CreateObject(name, parent.Transform, active).Add<UiLabel>();
        // A text that no panel writes: a label still reading "scene" has not been touched.
        label.Text = "scene";
        // The affordable price colour that the tests compare with; a panel greys a price away from
        // it and back.
        label.Color = Colour.FromHex("#ffcc33");
        return label;
    }

    private SceneObject Button(string name, SceneObject parent, Action click)
    {
        var button = World.CreateObject(name, parent.Transform).Add<UiButton>();
        button.OnClick.Subscribe(click);
        return button.Object;
    }

    /// <summary>
    /// The pips are direct children of the returned object and nothing else is put there, so Lit
    /// gives three characters.
    /// </summary>
    private SceneObject Pips(SceneObject parent)
    {
        var pips = World.CreateObject("Pips", parent.Transform);
        for (var i = 0; i < 3; i++) World.CreateObject("Pip" + i, pips.Transform).Add<UiImage>();
        return pips;
    }

    public void Dispose() => F.Dispose();
}
