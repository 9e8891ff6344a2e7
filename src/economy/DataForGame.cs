/// <summary>The player's persistent stats, read from and written to the world's key-value store on every access.</summary>
/// <remarks>Five stats announce each write through a static change event, raised with the value read back from the store.</remarks>
public static class DataForGame
{
    /// <summary>
    /// Static, so a subscription outlives the world it was made in and keeps its handler's object
    /// reachable until it is removed with -=.
    /// </summary>
    public static event Action<int>? OnMoneyUpdate;
    public static event Action<int>? OnBullete_DamageUpdate;
    public static event Action<int>? OnCapacityUpdate;
    public static event Action<float>? OnRangeUpdate;
    public static event Action<float>? OnRadiusUpdate;

    public static int Money
    {
        get => Store.ReadInt("Money", 0);
        set => WriteInt("Money", 0, value, OnMoneyUpdate);
    }

    public static int Bullet_Damage
    {
        get => Store.ReadInt("Bullet_Damage", 5);
        set => WriteInt("Bullet_Damage", 5, value, OnBullete_DamageUpdate);
    }

    public static int Capacity
    {
        get => Store.ReadInt("Capacity", 25);
        set => WriteInt("Capacity", 25, value, OnCapacityUpdate);
    }

    public static float Range
    {
        get => Store.ReadFloat("Range", 1f);
        set => WriteFloat("Range", 1f, value, OnRangeUpdate);
    }

    public static float Radius
    {
        get => Store.ReadFloat("Radius", 20f);
        set => WriteFloat("Radius", 20f, value, OnRadiusUpdate);
    }

    /// <summary>Bugs a bullet passes through before the one that stops it, and further bugs a gas puff reaches; the damage line's later-pass rows raise it.</summary>
    public static int Pierce
    {
        get => Store.ReadInt("Pierce", 0);
        set => Store.WriteInt("Pierce", value);
    }

    public static int Current_Bullet_Damage_Level
    {
        get => Store.ReadInt("Current_Bullet_Damage_Level", 0);
        set => Store.WriteInt("Current_Bullet_Damage_Level", value);
    }

    public static int Current_Bullet_Capacity_Level
    {
        get => Store.ReadInt("Current_Bullet_Capacity_Level", 0);
        set => Store.WriteInt("Current_Bullet_Capacity_Level", value);
    }

    public static int CurrentRangeLevel
    {
        get => Store.ReadInt("CurrentRangeLevel", 0);
        set => Store.WriteInt("CurrentRangeLevel", value);
    }

    /// <summary>
    /// Looked up on each access, so the stats follow whichever world is current; without a world or
    /// store, reads and writes both throw.
    /// </summary>
    private static IKeyValueStore Store =>
        GameWorld.Current?.Store ?? throw new InvalidOperationException("DataForGame needs a running world with a store.");

    private static void WriteInt(string key, int defaultValue, int value, Action<int>? changed)
    {
        var store = Store;
        store.WriteInt(key, value);
        changed?.Invoke(store.ReadInt(key, defaultValue));
    }

    private static void WriteFloat(string key, float defaultValue, float value, Action<float>? changed)
    {
        var store = Store;
        store.WriteFloat(key, value);
        changed?.Invoke(store.ReadFloat(key, defaultValue));
    }
}
