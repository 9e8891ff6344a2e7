using System.Numerics;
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
    private ulong[] _bits = new ulong[64];
    private uint[] _placeOf = new uint[4096];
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
    public void Finish(Collider[] members)
    {
        var keys = _keys.AsSpan(0, Count);
        // A few hits from rows in creation order are nearly sorted; many are usually close in creation order too.
        if (keys.Length <= 16) InsertionSort(keys);
        else if (!SortBySerialBits(keys)) keys.Sort();
        ref var to = ref MemoryMarshal.GetArrayDataReference(Colliders);
        for (var i = 0; i < keys.Length; i++)
        {
            var place = (uint)keys[i];
            Unsafe.Add(ref to, i) = place >= Outside ? _outside[place - Outside] : members[place];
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

    /// <summary>Sorts by serial through a bit a serial over the keys' span of serials, when that span is not much wider than the keys are many.</summary>
    /// <returns>False, leaving the keys as they are, when the span is too wide.</returns>
    private bool SortBySerialBits(Span<long> keys)
    {
        int low = int.MaxValue, high = int.MinValue;
        foreach (var key in keys)
        {
            var serial = (int)(key >> 32);
            low = Math.Min(low, serial);
            high = Math.Max(high, serial);
        }
        var span = (long)high - low + 1;
        if (span > 4096 + 64L * keys.Length) return false;
        var words = (int)((span + 63) >> 6);
        if (_bits.Length < words) _bits = new ulong[Math.Max(words, _bits.Length * 2)];
        if (_placeOf.Length < span) _placeOf = new uint[Math.Max((int)span, _placeOf.Length * 2)];
        var bits = _bits.AsSpan(0, words);
        bits.Clear();
        foreach (var key in keys)
        {
            var r = (int)(key >> 32) - low;
            bits[r >> 6] |= 1ul << r;
            _placeOf[r] = (uint)key;
        }
        var k = 0;
        for (var w = 0; w < words; w++)
        for (var word = bits[w]; word != 0; word &= word - 1)
        {
            var r = (w << 6) + BitOperations.TrailingZeroCount(word);
            keys[k++] = ((long)(low + r) << 32) | _placeOf[r];
        }
        return true;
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
