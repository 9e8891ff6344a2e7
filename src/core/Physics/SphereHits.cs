using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmora.Core;

/// <summary>What a sphere query found: the colliders in creation order with their serials; grown once, then reused.</summary>
/// <remarks>
/// While the index collects, each hit is a key: the serial above, below it the member's place in the index or, with the top bit set,
/// a place among the colliders found outside the cells. Sorting the keys as plain numbers puts the hits in creation order.
/// Colliders are stored without the array's type check, which would read every hit's object.
/// </remarks>
internal sealed class SphereHits
{
    private const uint Outside = 0x8000_0000u;

    private long[] _keys = new long[64];
    private Collider[] _outside = new Collider[16];
    private int _outsideCount;

    public Collider[] Colliders = new Collider[64];
    public int[] Serials = new int[64];

    /// <summary>Hits so far while collecting; the number of colliders once finished.</summary>
    public int Count;

    /// <summary>The keys, with room for <paramref name="more"/> to be written past the count.</summary>
    public long[] Room(int more)
    {
        var need = Count + more;
        if (need > _keys.Length)
        {
            var size = Math.Max(need, _keys.Length * 2);
            Array.Resize(ref _keys, size);
            Colliders = new Collider[size];
            Serials = new int[size];
        }
        return _keys;
    }

    /// <summary>Adds a hit that is not a member of the cells.</summary>
    public void AddExtra(Collider c)
    {
        if (_outsideCount == _outside.Length) Array.Resize(ref _outside, _outsideCount * 2);
        Room(1)[Count++] = ((long)c.Serial << 32) | (Outside | (uint)_outsideCount);
        _outside[_outsideCount++] = c;
    }

    /// <summary>Sorts the keys and puts the colliders they stand for, and their serials, in order.</summary>
    public void Finish(ColliderIndex.Member[] members)
    {
        var keys = _keys.AsSpan(0, Count);
        // The cells come in rows, each in creation order, so the keys are nearly sorted already.
        if (keys.Length <= 32) InsertionSort(keys);
        else keys.Sort();
        ref var to = ref MemoryMarshal.GetArrayDataReference(Colliders);
        for (var i = 0; i < keys.Length; i++)
        {
            var place = (uint)keys[i];
            Unsafe.Add(ref to, i) = place >= Outside ? _outside[place - Outside] : members[place].Collider;
            Serials[i] = (int)(keys[i] >> 32);
        }
        Array.Clear(_outside, 0, _outsideCount);
        _outsideCount = 0;
    }

    /// <summary>Empties the list, letting go of the colliders it held.</summary>
    public void Clear()
    {
        Array.Clear(Colliders, 0, Count);
        Count = 0;
    }

    private static void InsertionSort(Span<long> keys)
    {
        for (var i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = key;
        }
    }
}
