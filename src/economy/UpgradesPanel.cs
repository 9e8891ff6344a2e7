/// <summary>
/// The upgrades screen: all three lines at once, each with the gain of its next step (or "MAX"), the price,
/// the current row's value and a row of level pips; closing it lets the player walk again.
/// </summary>
/// <remarks>Buys by the same rules as the shop panel, from the same stored levels, so each sees the other's purchases.</remarks>
public sealed class UpgradesPanel : Component
{
    public static UpgradesPanel? Instance;

    /// <summary>The player's movement, found on the first close when not set.</summary>
    public CustomCharacterController? CCC;

    public UiLabel BulletDamage = null!;
    public UiLabel MoneyForDamageUpdate = null!;
    public UiLabel currentDamageTxt = null!;
    public SceneObject Bullet_UpgradeButton = null!;
    public SceneObject ShowDamegeLevel = null!;

    public UiLabel BulletCapacity = null!;
    public UiLabel MoneyForCapacityUpdate = null!;
    public UiLabel currentCapacityTxt = null!;
    public SceneObject Capacity_UpgradeButton = null!;
    public SceneObject ShowCapacityLevel = null!;

    public UiLabel rangeTxt = null!;
    public UiLabel moneyRangeTxt = null!;
    public UiLabel currentRangeTxt = null!;
    public SceneObject rangeUpgradeButton = null!;
    public SceneObject ShowRangeLevel = null!;

    public List<BulletShopData> BulletShopDataList = new();
    public List<BulletCapacityShopData> BulletCapacityShopDataList = new();
    public List<RangeData> rangeShopData = new();

    /// <summary>Colour of a price the stored money does not cover; affordable prices keep their label's own colour.</summary>
    public Colour cantAffordColor = new(0.45f, 0.47f, 0.5f);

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
    }

    protected override void OnDisabled()
    {
        DataForGame.OnMoneyUpdate -= MoneyChangedHandler;
    }

    // A destroyed scene must not stay reachable through the shared instance.
    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void Set_Bullet_Damage_Level_Data()
    {
        var level = DataForGame.Current_Bullet_Damage_Level;
        var rows = BulletShopDataList;
        if (UpgradePurchase.HasNextStep(level, PriceRows.Open(rows)))
        {
            BulletDamage.Text = TextFormat.Format("Increases Damage by +{0}", rows[level + 1].Damage - DataForGame.Bullet_Damage);
            MoneyForDamageUpdate.Text = TextFormat.Format("${0}", rows[level + 1].Money);
            currentDamageTxt.Text = TextFormat.Format("{0}", rows[level].Damage);
        }
        else
        {
            Bullet_UpgradeButton.Deactivate();
            BulletDamage.Text = "MAX";
            MoneyForDamageUpdate.Object.Deactivate();
        }
        ShowPips(ShowDamegeLevel, level);
        TintPrices();
    }

    public void Set_Bullet_Capacity_Level_Data()
    {
        var level = DataForGame.Current_Bullet_Capacity_Level;
        var rows = BulletCapacityShopDataList;
        if (UpgradePurchase.HasNextStep(level, PriceRows.Open(rows)))
        {
            var stored = DataForGame.Capacity;
            Log.Line("{0} E {1}", rows[level + 1].Capacity, stored);
            BulletCapacity.Text = TextFormat.Format("Increase Capacity by +{0}", rows[level + 1].Capacity - stored);
            MoneyForCapacityUpdate.Text = TextFormat.Format("${0}", rows[level + 1].Money);
            currentCapacityTxt.Text = TextFormat.Format("{0}", rows[level].Capacity);
        }
        else
        {
            Capacity_UpgradeButton.Deactivate();
            BulletCapacity.Text = "MAX";
        }
        ShowPips(ShowCapacityLevel, level);
        TintPrices();
    }

    public void SetRangeLevelData()
    {
        var level = DataForGame.CurrentRangeLevel;
        var rows = rangeShopData;
        if (UpgradePurchase.HasNextStep(level, PriceRows.Open(rows)))
        {
            rangeTxt.Text = TextFormat.Format("Increase FireRate to + {0}", rows[level + 1].radius);
            moneyRangeTxt.Text = TextFormat.Format("${0}", rows[level + 1].money);
            currentRangeTxt.Text = TextFormat.Format("{0}", rows[level].radius);
        }
        else
        {
            rangeUpgradeButton.Deactivate();
            rangeTxt.Text = "MAX";
        }
        ShowPips(ShowRangeLevel, level);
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

    /// <summary>Releases the player's movement and hides the panel.</summary>
    public void CloseButtonClick()
    {
        CCC ??= World.FindSingle<CustomCharacterController>();
        if (CCC != null) CCC.StopMoving = false;
        Object.Deactivate();
    }

    /// <summary>Lights pip i (in child order) while the level is at least i.</summary>
    private static void ShowPips(SceneObject pips, int level)
    {
        var children = pips.Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].Object.Activate(level >= i);
    }

    private void MoneyChangedHandler(int money) => TintPrices();

    private void TintPrices() => _prices?.Show(BulletShopDataList, BulletCapacityShopDataList, rangeShopData, cantAffordColor);
}
