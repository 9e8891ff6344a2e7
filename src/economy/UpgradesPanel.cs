using com.Quorvane.Base.Gameplay.Shooting;

/// <summary>
/// The upgrades screen: all three lines at once, each with the gain of its next step (or "MAX"), the price,
/// the current value and a row of level pips; closing it lets the player walk again.
/// </summary>
/// <remarks>
/// Buys by the same rules as the shop panel, from the same stored levels, so each sees the other's purchases. The
/// current value of a line is the stored one; at a line's maximum its price is hidden. The third line raises the
/// fire rate and the range together and shows both, the fire rate in shots a second of the scene's guns.
/// </remarks>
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
        DataForGame.OnRadiusUpdate += FireRateChangedHandler;
    }

    protected override void OnDisabled()
    {
        DataForGame.OnMoneyUpdate -= MoneyChangedHandler;
        DataForGame.OnBullete_DamageUpdate -= DamageChangedHandler;
        DataForGame.OnCapacityUpdate -= CapacityChangedHandler;
        DataForGame.OnRadiusUpdate -= FireRateChangedHandler;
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
            var (more, pierce) = (rows[level + 1].Damage - DataForGame.Bullet_Damage, rows[level + 1].pierce - DataForGame.Pierce);
            BulletDamage.Text = pierce > 0
                ? TextFormat.Format("Increases Damage by +{0}, Pierce +{1}", more, pierce)
                : TextFormat.Format("Increases Damage by +{0}", more);
            MoneyForDamageUpdate.Text = TextFormat.Format("${0}", rows[level + 1].Money);
        }
        else
        {
            ShowMaxedOut(Bullet_UpgradeButton, BulletDamage, MoneyForDamageUpdate);
        }
        currentDamageTxt.Text = TextFormat.Format("{0}", DataForGame.Bullet_Damage);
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
        }
        else
        {
            ShowMaxedOut(Capacity_UpgradeButton, BulletCapacity, MoneyForCapacityUpdate);
        }
        currentCapacityTxt.Text = TextFormat.Format("{0}", DataForGame.Capacity);
        ShowPips(ShowCapacityLevel, level);
        TintPrices();
    }

    public void SetRangeLevelData()
    {
        var level = DataForGame.CurrentRangeLevel;
        var rows = rangeShopData;
        var bullets = GamePlayPanel.FiresBullets(World);
        if (UpgradePurchase.HasNextStep(level, PriceRows.Open(rows)))
        {
            var next = rows[level + 1];
            rangeTxt.Text = TextFormat.Format("FireRate {0}/s, Range {1}", GunController.ShotsPerSecond(bullets, next.radius), next.range);
            moneyRangeTxt.Text = TextFormat.Format("${0}", next.money);
        }
        else
        {
            ShowMaxedOut(rangeUpgradeButton, rangeTxt, moneyRangeTxt);
        }
        currentRangeTxt.Text = TextFormat.Format("{0}/s", GunController.ShotsPerSecond(bullets, DataForGame.Radius));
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

    /// <summary>A line at its maximum: no buy button, "MAX" for the gain and no price.</summary>
    private static void ShowMaxedOut(SceneObject button, UiLabel gain, UiLabel price)
    {
        button.Deactivate();
        gain.Text = "MAX";
        price.Object.Deactivate();
    }

    /// <summary>Lights pip i (in child order) while the level is at least i.</summary>
    private static void ShowPips(SceneObject pips, int level)
    {
        var children = pips.Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].Object.Activate(level >= i);
    }

    private void MoneyChangedHandler(int money) => TintPrices();

    // A purchase writes the line's level before its stat, so the stat's event finds the new level stored.
    private void DamageChangedHandler(int damage) => Set_Bullet_Damage_Level_Data();

    private void CapacityChangedHandler(int capacity) => Set_Bullet_Capacity_Level_Data();

    private void FireRateChangedHandler(float fireRate) => SetRangeLevelData();

    private void TintPrices() => _prices?.Show(BulletShopDataList, BulletCapacityShopDataList, rangeShopData, cantAffordColor);
}
