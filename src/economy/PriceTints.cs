/// <summary>The three price labels of an upgrade panel: each keeps its own colour from the scene while the stored money covers
/// its line's next step, and is greyed otherwise.</summary>
internal sealed class PriceTints
{
    private readonly UiLabel _damage;
    private readonly UiLabel _capacity;
    private readonly UiLabel _range;
    private readonly Colour _damageColor;
    private readonly Colour _capacityColor;
    private readonly Colour _rangeColor;

    public PriceTints(UiLabel damage, UiLabel capacity, UiLabel range)
    {
        _damage = damage;
        _capacity = capacity;
        _range = range;
        _damageColor = damage.Color;
        _capacityColor = capacity.Color;
        _rangeColor = range.Color;
    }

    public void Show(List<BulletShopData> damage, List<BulletCapacityShopData> capacity, List<RangeData> range, Colour greyed)
    {
        var (d, c, r) = UpgradePurchase.Affordable(damage, capacity, range);
        _damage.Color = d ? _damageColor : greyed;
        _capacity.Color = c ? _capacityColor : greyed;
        _range.Color = r ? _rangeColor : greyed;
    }
}
