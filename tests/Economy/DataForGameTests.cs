/*
 * Tests the static DataForGame properties against a MemoryStore: defaults, writes, change events
 * and their order. A WorldFixture is opened before the properties are used and connects them to
 * its store, so the fixture variable matters even where nothing reads it. The events are static
 * too, so each test that subscribes also unsubscribes, or its handlers would still run in later
 * tests. Read and Write map a key to its property, which lets one theory cover ints and floats
 * alike.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Economy;

public sealed class DataForGameTests
{
    /// <summary>
    /// Values are compared as boxed objects, so the type counts: a Range of 1f does not equal an
    /// int 1.
    /// </summary>
    public static TheoryData<string, object> Defaults => new()
    {
        { "Money", 0 },
        { "Bullet_Damage", 5 },
        { "Capacity", 25 },
        { "Range", 1f },
        { "Radius", 20f },
        { "Current_Bullet_Damage_Level", 0 },
        { "Current_Bullet_Capacity_Level", 0 },
        { "CurrentRangeLevel", 0 },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Fresh_store_reads_the_default_and_creates_no_key(string key, object expected)
    {
        var store = new MemoryStore();
        using var f = new WorldFixture(store: store);

        Assert.Equal(expected, Read(key));
        // Falling back to a default must leave the store untouched, with neither a key nor a
        // write.
        Assert.False(store.Holds(key));
        Assert.Equal(0, store.WriteCount);
    }

    /// <summary>
    /// The last column says whether Listen should hear the write; the three level properties are
    /// expected to stay silent.
    /// </summary>
    public static TheoryData<string, object, object> Writes => new()
    {
        { "Money", -40, true },
        { "Bullet_Damage", 12, true },
        { "Capacity", 30, true },
        { "Range", 2.5f, true },
        { "Radius", 0.2f, true },
        { "Current_Bullet_Damage_Level", 3, false },
        { "Current_Bullet_Capacity_Level", 4, false },
        { "CurrentRangeLevel", 5, false },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Write_goes_to_the_store_and_raises_its_event_with_the_stored_value(string key, object value, object raises)
    {
        var store = new MemoryStore();
        using var f = new WorldFixture(store: store);
        var heard = new List<object>();
        using (Listen(heard))
        {
            Write(key, value);
            Write(key, value); // the same value again still announces
        }

        // The fallbacks, int.MinValue and NaN, match no row, so a key that was not written fails.
        // The cast to object keeps the int branch from being converted to float.
        Assert.Equal(value, value is int ? store.ReadInt(key, int.MinValue) : (object)store.ReadFloat(key, float.NaN));
        Assert.Equal((bool)raises ? new[] { key + "=" + value, key + "=" + value } : Array.Empty<object>(), heard);
    }

    [Fact]
    public void Subscribers_run_in_order_and_see_the_value_already_stored()
    {
        using var f = new WorldFixture();
        var calls = new List<string>();
        // Reading the property inside the handler proves that the store is updated before the
        // event is raised.
        Action<int> first = v => calls.Add($"first {v} stored {DataForGame.Capacity}");
        Action<int> second = v => calls.Add($"second {v}");
        DataForGame.OnCapacityUpdate += first;
        DataForGame.OnCapacityUpdate += second;
        try
        {
            DataForGame.Capacity = 30;
            // Unsubscribing between the writes means 31 reaches the second handler alone. The
            // finally block repeats this removal, which does nothing if the handler is already
            // gone.
            DataForGame.OnCapacityUpdate -= first;
            DataForGame.Capacity = 31;
        }
        finally
        {
            DataForGame.OnCapacityUpdate -= first;
            DataForGame.OnCapacityUpdate -= second;
        }

        Assert.Equal(new[] { "first 30 stored 30", "second 30", "second 31" }, calls);
    }

    [Fact]
    public void Every_read_goes_to_the_store_and_values_outlive_the_world()
    {
        var store = new MemoryStore();
        using (var f = new WorldFixture(store: store))
        {
            DataForGame.Money = 120;
            // A cached value would still read 120 here.
            store.WriteInt("Money", 7); // written behind the class's back
            Assert.Equal(7, DataForGame.Money);
            DataForGame.Range = 1.75f;
        }
        // The first fixture is disposed by now, so the values can only have come through the
        // shared store.
        using var next = new WorldFixture(store: store);

        Assert.Equal(7, DataForGame.Money);
        Assert.Equal(1.75f, DataForGame.Range);
    }

    [Fact]
    public void A_subscriber_that_writes_again_raises_again_inside_the_first_raise()
    {
        using var f = new WorldFixture();
        var heard = new List<int>();
        // Setting 1 records 1 and sets 2 inside the raise, which records 2 and sets 3, where the
        // condition stops the nesting. Recording before writing keeps the list in ascending order.
        Action<int> handler = v =>
        {
            heard.Add(v);
            if (v < 3) DataForGame.Money = v + 1;
        };
        DataForGame.OnMoneyUpdate += handler;
        try
        {
            DataForGame.Money = 1;
        }
        finally
        {
            DataForGame.OnMoneyUpdate -= handler;
        }

        Assert.Equal(new[] { 1, 2, 3 }, heard);
        Assert.Equal(3, DataForGame.Money);
    }

    /// <summary>
    /// The cast on the first arm makes the whole switch an object. Without it the common type of
    /// the arms would be float, and the ints would come back as boxed floats.
    /// </summary>
    private static object Read(string key) => key switch
    {
        "Money" => (object)DataForGame.Money,
        "Bullet_Damage" => DataForGame.Bullet_Damage,
        "Capacity" => DataForGame.Capacity,
        "Range" => DataForGame.Range,
        "Radius" => DataForGame.Radius,
        "Current_Bullet_Damage_Level" => DataForGame.Current_Bullet_Damage_Level,
        "Current_Bullet_Capacity_Level" => DataForGame.Current_Bullet_Capacity_Level,
        "CurrentRangeLevel" => DataForGame.CurrentRangeLevel,
        _ => throw new ArgumentException(key),
    };

    /// <summary>
    /// Unboxing needs the exact type, so a row for Range or Radius must hold a float; a boxed int
    /// would throw InvalidCastException.
    /// </summary>
    private static void Write(string key, object value)
    {
        switch (key)
        {
            case "Money": DataForGame.Money = (int)value; break;
            case "Bullet_Damage": DataForGame.Bullet_Damage = (int)value; break;
            case "Capacity": DataForGame.Capacity = (int)value; break;
            case "Range": DataForGame.Range = (float)value; break;
            case "Radius": DataForGame.Radius = (float)value; break;
            case "Current_Bullet_Damage_Level": DataForGame.Current_Bullet_Damage_Level = (int)value; break;
            case "Current_Bullet_Capacity_Level": DataForGame.Current_Bullet_Capacity_Level = (int)value; break;
            case "CurrentRangeLevel": DataForGame.CurrentRangeLevel = (int)value; break;
            default: throw new ArgumentException(key);
        }
    }

    /// <summary>Records every change event as "Key=value" until disposed.</summary>
    private static IDisposable Listen(List<object> heard)
    {
        // The delegates are kept in locals because removal needs the same ones that were added; an
        // identical lambda written again would not match.
        Action<int> money = v => heard.Add("Money=" + v);
        Action<int> damage = v => heard.Add("Bullet_Damage=" + v);
        Action<int> capacity = v => heard.Add("Capacity=" + v);
        Action<float> range = v => heard.Add("Range=" + v);
        Action<float> radius = v => heard.Add("Radius=" + v);
        DataForGame.OnMoneyUpdate += money;
        DataForGame.OnBullete_DamageUpdate += damage;
        DataForGame.OnCapacityUpdate += capacity;
        DataForGame.OnRangeUpdate += range;
        DataForGame.OnRadiusUpdate += radius;
        return new Unsubscribe(() =>
        {
            DataForGame.OnMoneyUpdate -= money;
            DataForGame.OnBullete_DamageUpdate -= damage;
            DataForGame.OnCapacityUpdate -= capacity;
            DataForGame.OnRangeUpdate -= range;
            DataForGame.OnRadiusUpdate -= radius;
        });
    }

    /// <summary>
    /// Lets a using block run the removal even when a write inside it throws.
    /// </summary>
    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
