/// <summary>A row of the damage price table: the bullet damage at this level and the price of reaching it.</summary>
public sealed class BulletShopData
{
    public int Damage;
    public int Money;
}

/// <summary>A row of the capacity price table: the ammunition capacity at this level and the price of reaching it.</summary>
public sealed class BulletCapacityShopData
{
    public int Capacity;
    public int Money;
}

/// <summary>A row of the range price table: the gun range and fire radius at this level and the price of reaching it.</summary>
public sealed class RangeData
{
    public float range;
    public float radius;
    public float money;
}
