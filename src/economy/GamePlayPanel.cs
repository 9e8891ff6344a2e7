using com.Quorvane.Base.Gameplay.Shooting;

/// <summary>The heads-up text panel: money, ammunition left, bullet damage, capacity, fire rate and range, kept current by change events.</summary>
/// <remarks>
/// The ammunition label shows the first total announced after the panel is enabled; until then it keeps its scene text.
/// The fire rate is shown in shots a second of the scene's guns (bullets, or gas ticks in gas mode).
/// </remarks>
public sealed class GamePlayPanel : Component
{
    public UiLabel MoneyAmount = null!;
    public UiLabel BullateAmount = null!;
    public UiLabel DamageAmount = null!;
    public UiLabel CapacityAmount = null!;
    public UiLabel fireRateAmount = null!;
    public UiLabel rangeAmount = null!;

    // Every shot announces the shared ammunition: its texts up to the stored capacity are made with the level.
    private readonly CountTexts _bullets = new(static total => TextFormat.Format("Bullets : {0}", total));

    protected override void OnEnabled()
    {
        MoneyUpdate(DataForGame.Money);
        DamageUpdate(DataForGame.Bullet_Damage);
        CapacityUpdate(DataForGame.Capacity);
        FireRateUpdate(DataForGame.Radius);
        RangeUpdate(DataForGame.Range);
        DataForGame.OnMoneyUpdate += MoneyUpdate;
        DataForGame.OnBullete_DamageUpdate += DamageUpdate;
        DataForGame.OnCapacityUpdate += CapacityUpdate;
        GunController.OnTotalBulletsUpdate += TotalBullateAmount;
        DataForGame.OnRadiusUpdate += FireRateUpdate;
        DataForGame.OnRangeUpdate += RangeUpdate;
    }

    // The guns may come after the panel in the scene; by now every object of it exists.
    protected override void OnBegin()
    {
        FireRateUpdate(DataForGame.Radius);
        _bullets.MakeUpTo(DataForGame.Capacity);
    }

    protected override void OnDisabled()
    {
        DataForGame.OnMoneyUpdate -= MoneyUpdate;
        DataForGame.OnBullete_DamageUpdate -= DamageUpdate;
        DataForGame.OnCapacityUpdate -= CapacityUpdate;
        GunController.OnTotalBulletsUpdate -= TotalBullateAmount;
        DataForGame.OnRadiusUpdate -= FireRateUpdate;
        DataForGame.OnRangeUpdate -= RangeUpdate;
    }

    // Money changes at every step of a count-up: its label writes the digits in place.
    public void MoneyUpdate(int money) => MoneyAmount.ShowNumber("Money : ", money);

    public void DamageUpdate(int damage) => DamageAmount.Text = TextFormat.Format("Damage : {0}", damage);

    public void CapacityUpdate(int capacity) => CapacityAmount.Text = TextFormat.Format("Capacity : {0}", capacity);

    public void TotalBullateAmount(int total) => BullateAmount.Text = _bullets.For(total);

    public void FireRateUpdate(float fireRate) =>
        fireRateAmount.Text = TextFormat.Format("Fire Rate : {0}/s", GunController.ShotsPerSecond(FiresBullets(World), fireRate));

    public void RangeUpdate(float range) => rangeAmount.Text = TextFormat.Format("Range : {0}", range);

    /// <summary>Whether the scene's guns fire bullets; a scene without guns counts as bullets.</summary>
    internal static bool FiresBullets(GameWorld world) => world.FindSingle<GunController>()?.FiresBullets ?? true;
}
