/// <summary>The three price labels and buy buttons of an upgrade panel: each price keeps its own colour from the scene while the
/// stored money covers its line's next step, and is greyed otherwise, and the button then looks unavailable (it still
/// answers a press, to show why).</summary>
internal sealed class PriceTints
{
    private readonly UiLabel _damage;
    private readonly UiLabel _capacity;
    private readonly UiLabel _range;
    private readonly Colour _damageColor;
    private readonly Colour _capacityColor;
    private readonly Colour _rangeColor;
    private readonly UiButton? _damageButton;
    private readonly UiButton? _capacityButton;
    private readonly UiButton? _rangeButton;

    public PriceTints(UiLabel damage, UiLabel capacity, UiLabel range, SceneObject damageButton, SceneObject capacityButton, SceneObject rangeButton)
    {
        _damageButton = damageButton.Get<UiButton>();
        _capacityButton = capacityButton.Get<UiButton>();
        _rangeButton = rangeButton.Get<UiButton>();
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
        if (_damageButton != null) _damageButton.LooksUnavailable = !d;
        if (_capacityButton != null) _capacityButton.LooksUnavailable = !c;
        if (_rangeButton != null) _rangeButton.LooksUnavailable = !r;
    }
}
