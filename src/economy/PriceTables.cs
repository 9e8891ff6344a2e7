/// <summary>A shared set of the three upgrade lines' price tables, so every panel of every scene sells at the same prices.</summary>
[AssetKind("Shop/PriceTables")]
public sealed class PriceTables : DesignerAsset
{
    public List<BulletShopData> BulletShopDataList = new();
    public List<BulletCapacityShopData> BulletCapacityShopDataList = new();
    public List<RangeData> rangeShopData = new();

    /// <summary>Points a panel's three lists at these tables, so it sells from them.</summary>
    public void Lend(ref List<BulletShopData> damage, ref List<BulletCapacityShopData> capacity, ref List<RangeData> range)
    {
        damage = BulletShopDataList;
        capacity = BulletCapacityShopDataList;
        range = rangeShopData;
    }
}
