using com.Quorvane.Base.Gameplay.Shooting;

/// <summary>The heads-up text panel: money, ammunition left, bullet damage, capacity and range, kept current by change events.</summary>
/// <remarks>The ammunition label shows the first total announced after the panel is enabled; until then it keeps its scene text.</remarks>
public sealed class GamePlayPanel : Component
{
    public UiLabel MoneyAmount = null!;
    public UiLabel BullateAmount = null!;
    public UiLabel DamageAmount = null!;
    public UiLabel CapacityAmount = null!;
    public UiLabel rangeAmount = null!;

    protected override void OnEnabled()
    {
        MoneyUpdate(DataForGame.Money);
        DamageUpdate(DataForGame.Bullet_Damage);
        CapacityUpdate(DataForGame.Capacity);
        RangeUpdate(DataForGame.Range);
        DataForGame.OnMoneyUpdate += MoneyUpdate;
        DataForGame.OnBullete_DamageUpdate += DamageUpdate;
        DataForGame.OnCapacityUpdate += CapacityUpdate;
        GunController.OnTotalBulletsUpdate += TotalBullateAmount;
        DataForGame.OnRangeUpdate += RangeUpdate;
    }

    protected override void OnDisabled()
    {
        DataForGame.OnMoneyUpdate -= MoneyUpdate;
        DataForGame.OnBullete_DamageUpdate -= DamageUpdate;
        DataForGame.OnCapacityUpdate -= CapacityUpdate;
        GunController.OnTotalBulletsUpdate -= TotalBullateAmount;
        DataForGame.OnRangeUpdate -= RangeUpdate;
    }

    public void MoneyUpdate(int money) => MoneyAmount.Text = TextFormat.Format("Money : {0}", money);

    public void DamageUpdate(int damage) => DamageAmount.Text = TextFormat.Format("Damage : {0}", damage);

    public void CapacityUpdate(int capacity) => CapacityAmount.Text = TextFormat.Format("Capacity : {0}", capacity);

    public void TotalBullateAmount(int total) => BullateAmount.Text = TextFormat.Format("Bullate : {0}", total);

    public void RangeUpdate(float range) => rangeAmount.Text = TextFormat.Format("Range : {0}", range);
}
