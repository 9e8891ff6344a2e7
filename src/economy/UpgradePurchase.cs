using com.Quorvane.Velmora;

/// <summary>
/// The purchase rules both upgrade panels share: a line at level i offers row i + 1, whose price the stored money
/// must cover; paying writes the money, then the level, then the row's stats, each through the stats store, and all
/// in one store transaction, so a crash never keeps the payment without the upgrade.
/// </summary>
/// <remarks>A fractional price is charged rounded up to whole money, so a purchase never costs less than its price.</remarks>
internal static class UpgradePurchase
{
    public enum Outcome
    {
        Bought,
        Refused,
        AtMaximum,
    }

    /// <summary>Whether a line at this level has a row after it; a table of one row or none is at its maximum from the start.</summary>
    public static bool HasNextStep(int level, int rowCount) => level < rowCount - 1;

    public static Outcome BuyDamage(List<BulletShopData> rows)
    {
        var level = DataForGame.Current_Bullet_Damage_Level;
        if (!HasNextStep(level, PriceRows.Open(rows))) return Outcome.AtMaximum;
        var next = rows[level + 1];
        using var purchase = Together();
        if (!Pay(next.Money)) return Outcome.Refused;
        DataForGame.Current_Bullet_Damage_Level = level + 1;
        DataForGame.Pierce = next.pierce;
        DataForGame.Bullet_Damage = next.Damage;
        return Outcome.Bought;
    }

    public static Outcome BuyCapacity(List<BulletCapacityShopData> rows)
    {
        var level = DataForGame.Current_Bullet_Capacity_Level;
        if (!HasNextStep(level, PriceRows.Open(rows))) return Outcome.AtMaximum;
        var next = rows[level + 1];
        using var purchase = Together();
        if (!Pay(next.Money)) return Outcome.Refused;
        DataForGame.Current_Bullet_Capacity_Level = level + 1;
        DataForGame.Capacity = next.Capacity;
        return Outcome.Bought;
    }

    public static Outcome BuyRange(List<RangeData> rows)
    {
        var level = DataForGame.CurrentRangeLevel;
        if (!HasNextStep(level, PriceRows.Open(rows))) return Outcome.AtMaximum;
        var next = rows[level + 1];
        using var purchase = Together();
        if (!Pay(next.money)) return Outcome.Refused;
        DataForGame.CurrentRangeLevel = level + 1;
        DataForGame.Range = next.range;
        DataForGame.Radius = next.radius;
        return Outcome.Bought;
    }

    /// <summary>Whether the stored money covers the next step of each line (false at a line's maximum).</summary>
    public static (bool Damage, bool Capacity, bool Range) Affordable(
        List<BulletShopData> damage, List<BulletCapacityShopData> capacity, List<RangeData> range)
    {
        var money = DataForGame.Money;
        var d = DataForGame.Current_Bullet_Damage_Level;
        var c = DataForGame.Current_Bullet_Capacity_Level;
        var r = DataForGame.CurrentRangeLevel;
        return (
            HasNextStep(d, PriceRows.Open(damage)) && damage[d + 1].Money <= money,
            HasNextStep(c, PriceRows.Open(capacity)) && capacity[c + 1].Money <= money,
            HasNextStep(r, PriceRows.Open(range)) && range[r + 1].money <= (double)money);
    }

    private static IDisposable Together() =>
        (GameWorld.Current ?? throw new InvalidOperationException("A purchase needs a running world with a store.")).Store.WriteTogether();

    private static bool Pay(double price)
    {
        var money = DataForGame.Money;
        // Written so that a price that is not a number is never affordable.
        if (!(price <= money))
        {
            Log.Error("Not Enough Money");
            PurchaseRefusal.Raise();
            GameWorld.Current?.Sound.Play(SoundNames.Refused);
            return false;
        }
        DataForGame.Money = money - (int)Math.Ceiling(price);
        GameWorld.Current?.Sound.Play(SoundNames.Purchase);
        return true;
    }
}
