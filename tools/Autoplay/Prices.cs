namespace Velmora.Tools.Autoplay;

/// <summary>The next step of each upgrade line from a panel's price tables and the stored line levels.</summary>
internal static class Prices
{
    public const string Damage = nameof(ShopUpgradePanel.BulletUpgradeButtonClick);
    public const string Capacity = nameof(ShopUpgradePanel.CapacityUpgradeButtonClick);
    public const string Range = nameof(ShopUpgradePanel.RangeButtonClick);

    /// <summary>The price of the next step of the line a buy method buys, or null at the line's maximum.</summary>
    public static double? Next(string buyMethod, List<BulletShopData> damage, List<BulletCapacityShopData> capacity, List<RangeData> range) =>
        buyMethod switch
        {
            Damage => Step(DataForGame.Current_Bullet_Damage_Level, PriceRows.Open(damage)) is { } i ? damage[i].Money : null,
            Capacity => Step(DataForGame.Current_Bullet_Capacity_Level, PriceRows.Open(capacity)) is { } i ? capacity[i].Money : null,
            Range => Step(DataForGame.CurrentRangeLevel, PriceRows.Open(range)) is { } i ? range[i].money : null,
            _ => null,
        };

    /// <summary>The cheapest next step among the lines a shop zone of this kind sells, or null when every line is at its maximum.</summary>
    public static double? Cheapest(ShopKind kind, ShopUpgradePanel? shop, UpgradesPanel? upgrades)
    {
        switch (kind)
        {
            case ShopKind.Damage when shop != null:
                return Next(Damage, shop.BulletShopDataList, shop.BulletCapacityShopDataList, shop.rangeShopData);
            case ShopKind.Capacity when shop != null:
                return Next(Capacity, shop.BulletShopDataList, shop.BulletCapacityShopDataList, shop.rangeShopData);
            case ShopKind.Upgrades when upgrades != null:
                var lists = (upgrades.BulletShopDataList, upgrades.BulletCapacityShopDataList, upgrades.rangeShopData);
                return Min(Min(Next(Damage, lists.Item1, lists.Item2, lists.Item3), Next(Capacity, lists.Item1, lists.Item2, lists.Item3)),
                    Next(Range, lists.Item1, lists.Item2, lists.Item3));
            default:
                return null;
        }
    }

    private static int? Step(int level, int rows) => level >= 0 && level < rows - 1 ? level + 1 : null;

    private static double? Min(double? a, double? b) => a == null ? b : b == null ? a : Math.Min(a.Value, b.Value);
}
