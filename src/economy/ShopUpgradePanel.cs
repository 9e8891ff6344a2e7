/// <summary>
/// The shop screen: a section per upgrade line (damage, capacity, range) with the current stat, the price of the
/// next step, a buy button and a max-out label.
/// </summary>
/// <remarks>
/// The sections are opened by shop zones and designer events; this panel only refreshes, sells and closes them. Every
/// section follows the store's change events, so a shown or hidden section always reads the stored stat and the price
/// its buy button charges, whichever panel bought the last step.
/// </remarks>
public sealed class ShopUpgradePanel : Component
{
    /// <summary>
    /// Points to the first live panel; a later panel on another object destroys that object, and
    /// the holder clears the field when it is destroyed.
    /// </summary>
    public static ShopUpgradePanel? Instance;

    public SceneObject BulletUpgradePanel = null!;
    public SceneObject CpacityUpgradePanel = null!;
    public Transform RangeUpgradePanel = null!;

    public UiLabel BulletDamage = null!;
    public UiLabel MoneyForDamageUpdate = null!;
    public SceneObject Bullet_UpgradeButton = null!;
    public SceneObject Bullet_MaxOutText = null!;

    public UiLabel BulletCapacity = null!;
    public UiLabel MoneyForCapacityUpdate = null!;
    public SceneObject Capacity_UpgradeButton = null!;
    public SceneObject Capacity_MaxOutText = null!;

    public UiLabel rangeTxt = null!;
    public UiLabel moneyRangeTxt = null!;
    public SceneObject rangeUpgradeButton = null!;
    public SceneObject rangeMaxOutText = null!;

    /// <summary>
    /// In all three lists the index is the level: a purchase at level i reads row i + 1, so row
    /// order matters and the price in row 0 is never charged.
    /// </summary>
    public List<BulletShopData> BulletShopDataList = new();
    public List<BulletCapacityShopData> BulletCapacityShopDataList = new();
    public List<RangeData> rangeShopData = new();

    /// <summary>The shared price tables: setting them points the three lists at them, so the panel sells from them.</summary>
    public PriceTables? Prices
    {
        get => _tables;
        set
        {
            _tables = value;
            value?.Lend(ref BulletShopDataList, ref BulletCapacityShopDataList, ref rangeShopData);
        }
    }

    /// <summary>Colour of a price the stored money does not cover; affordable prices keep their label's own colour.</summary>
    public Colour cantAffordColor = new(0.45f, 0.47f, 0.5f);

    private PriceTables? _tables;
    private PriceTints? _prices;

    protected override void OnCreate()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        else if (Instance.Object != Object) World.Destroy(Object);
        _prices = new PriceTints(MoneyForDamageUpdate, MoneyForCapacityUpdate, moneyRangeTxt, Bullet_UpgradeButton, Capacity_UpgradeButton, rangeUpgradeButton);
    }

    protected override void OnEnabled()
    {
        Set_Bullet_Damage_Level_Data();
        Set_Bullet_Capacity_Level_Data();
        SetRangeLevelData();
        DataForGame.OnMoneyUpdate += MoneyChangedHandler;
        DataForGame.OnBullete_DamageUpdate += DamageChangedHandler;
        DataForGame.OnCapacityUpdate += CapacityChangedHandler;
        DataForGame.OnRangeUpdate += RangeChangedHandler;
    }

    protected override void OnDisabled()
    {
        DataForGame.OnMoneyUpdate -= MoneyChangedHandler;
        DataForGame.OnBullete_DamageUpdate -= DamageChangedHandler;
        DataForGame.OnCapacityUpdate -= CapacityChangedHandler;
        DataForGame.OnRangeUpdate -= RangeChangedHandler;
    }

    // A destroyed scene must not stay reachable through the shared instance.
    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void Set_Bullet_Damage_Level_Data()
    {
        var pierce = DataForGame.Pierce;
        BulletDamage.Text = pierce > 0
            ? TextFormat.Format("Bullet Damage : {0} (pierces {1})", DataForGame.Bullet_Damage, pierce)
            : TextFormat.Format("Bullet Damage : {0}", DataForGame.Bullet_Damage);
        var level = DataForGame.Current_Bullet_Damage_Level;
        if (UpgradePurchase.HasNextStep(level, PriceRows.Open(BulletShopDataList)))
            MoneyForDamageUpdate.Text = TextFormat.Format("Money For Upgrade: {0}", BulletShopDataList[level + 1].Money);
        else
            ShowMaxedOut(Bullet_UpgradeButton, Bullet_MaxOutText, MoneyForDamageUpdate);
        TintPrices();
    }

    public void Set_Bullet_Capacity_Level_Data()
    {
        BulletCapacity.Text = TextFormat.Format("Bullet Capacity : {0}", DataForGame.Capacity);
        var level = DataForGame.Current_Bullet_Capacity_Level;
        if (UpgradePurchase.HasNextStep(level, PriceRows.Open(BulletCapacityShopDataList)))
            MoneyForCapacityUpdate.Text = TextFormat.Format("Money For Upgrade: {0}", BulletCapacityShopDataList[level + 1].Money);
        else
            ShowMaxedOut(Capacity_UpgradeButton, Capacity_MaxOutText, MoneyForCapacityUpdate);
        TintPrices();
    }

    public void SetRangeLevelData()
    {
        rangeTxt.Text = TextFormat.Format("Gun Range : {0}", DataForGame.Range);
        var level = DataForGame.CurrentRangeLevel;
        if (UpgradePurchase.HasNextStep(level, PriceRows.Open(rangeShopData)))
            moneyRangeTxt.Text = TextFormat.Format("Money For Upgrade: {0}", rangeShopData[level + 1].money);
        else
            ShowMaxedOut(rangeUpgradeButton, rangeMaxOutText, moneyRangeTxt);
        TintPrices();
    }

    public void BulletUpgradeButtonClick()
    {
        var outcome = UpgradePurchase.BuyDamage(BulletShopDataList);
        Set_Bullet_Damage_Level_Data();
        if (outcome == UpgradePurchase.Outcome.Refused) Bullet_UpgradeButton.Get<RefusalCue>()?.Play();
    }

    public void CapacityUpgradeButtonClick()
    {
        var outcome = UpgradePurchase.BuyCapacity(BulletCapacityShopDataList);
        Set_Bullet_Capacity_Level_Data();
        if (outcome == UpgradePurchase.Outcome.Refused) Capacity_UpgradeButton.Get<RefusalCue>()?.Play();
    }

    public void RangeButtonClick()
    {
        var outcome = UpgradePurchase.BuyRange(rangeShopData);
        SetRangeLevelData();
        if (outcome == UpgradePurchase.Outcome.Refused) rangeUpgradeButton.Get<RefusalCue>()?.Play();
    }

    public void CloseButtonClick()
    {
        BulletUpgradePanel.Deactivate();
        CpacityUpgradePanel.Deactivate();
        RangeUpgradePanel.Object.Deactivate();
    }

    private static void ShowMaxedOut(SceneObject button, SceneObject maxOutText, UiLabel price)
    {
        button.Deactivate();
        maxOutText.Activate();
        price.Object.Deactivate();
    }

    /// <summary>
    /// Ignores the amount passed in, because the affordability check reads the stored balance and
    /// levels itself.
    /// </summary>
    private void MoneyChangedHandler(int money) => TintPrices();

    // A purchase writes the line's level before its stat, so the stat's event finds the new level stored.
    private void DamageChangedHandler(int damage) => Set_Bullet_Damage_Level_Data();

    private void CapacityChangedHandler(int capacity) => Set_Bullet_Capacity_Level_Data();

    private void RangeChangedHandler(float range) => SetRangeLevelData();

    /// <summary>
    /// Rechecks all three lines, since they draw on one balance: buying damage can put the next
    /// range step out of reach.
    /// </summary>
    private void TintPrices() => _prices?.Show(BulletShopDataList, BulletCapacityShopDataList, rangeShopData, cantAffordColor);
}
