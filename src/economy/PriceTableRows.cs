using System.ComponentModel.DataAnnotations;

/// <summary>A row of a price table, sold from a pass through the build order on.</summary>
public interface IPriceRow
{
    /// <summary>The first pass through the build order that sells this row; rows past the first pass's top wait for later passes.</summary>
    int FromPass { get; }
}

/// <summary>A row of the damage price table: the bullet damage at this level, the bugs a bullet passes through, and the price of reaching it.</summary>
public sealed class BulletShopData : IPriceRow
{
    public int Damage;
    public int Money;

    /// <summary>Bugs a bullet passes through before the one that stops it, and further bugs each gas puff reaches (0: neither).</summary>
    [Range(0, 100)] public int pierce;
    public int fromPass = 1;

    int IPriceRow.FromPass => fromPass;
}

/// <summary>A row of the capacity price table: the ammunition capacity at this level and the price of reaching it.</summary>
public sealed class BulletCapacityShopData : IPriceRow
{
    public int Capacity;
    public int Money;
    public int fromPass = 1;

    int IPriceRow.FromPass => fromPass;
}

/// <summary>A row of the range price table: the gun range and fire radius at this level and the price of reaching it.</summary>
public sealed class RangeData : IPriceRow
{
    public float range;
    public float radius;
    public float money;
    public int fromPass = 1;

    int IPriceRow.FromPass => fromPass;
}

/// <summary>Which rows of a price table are on sale.</summary>
public static class PriceRows
{
    /// <summary>The rows on sale this pass through the build order: those before the first that a later pass sells.</summary>
    public static int Open<T>(List<T> rows) where T : IPriceRow
    {
        var world = GameWorld.Current;
        var pass = world == null ? 1 : LoopGrowth.Pass(world);
        var open = 0;
        while (open < rows.Count && rows[open].FromPass <= pass) open++;
        return open;
    }
}
