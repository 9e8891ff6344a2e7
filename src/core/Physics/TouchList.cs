namespace Velmora.Core;

/// <summary>
/// The crowd pairs touching in one step, each with its key and its colliders' generations: sorted by key once, so that two steps'
/// lists are compared in one walk and nothing is looked up at random.
/// </summary>
internal sealed class TouchList
{
    public struct Touch
    {
        public long Key;
        public long Generations;

        /// <summary>The two crowd bodies, by their place in the crowd pass, the one created first as <see cref="I"/>.</summary>
        public int I;
        public int J;
    }

    private Touch[] _items = new Touch[64];
    private Touch[] _scratch = new Touch[64];

    public int Count { get; private set; }

    public ReadOnlySpan<Touch> Items => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>Makes room for this many touches.</summary>
    public void Reserve(int touches)
    {
        if (_items.Length >= touches) return;
        Array.Resize(ref _items, touches);
        _scratch = new Touch[touches];
    }

    public void Add(long key, long generations, int i, int j)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = new Touch { Key = key, Generations = generations, I = i, J = j };
    }

    /// <summary>Puts the touches in key order and drops repeats of a pair.</summary>
    /// <remarks>Least significant byte first; a byte that every key shares takes no pass, so serials of a few thousand sort in four.</remarks>
    public void Sort()
    {
        var n = Count;
        if (n < 2) return;
        if (_scratch.Length < n) _scratch = new Touch[_items.Length];
        Span<int> counts = stackalloc int[8 * 256];
        counts.Clear();
        for (var k = 0; k < n; k++)
        {
            var key = (ulong)_items[k].Key;
            for (var d = 0; d < 8; d++) counts[(d << 8) + (int)((key >> (d << 3)) & 0xFF)]++;
        }
        var from = _items;
        var to = _scratch;
        for (var d = 0; d < 8; d++)
        {
            var digit = counts.Slice(d << 8, 256);
            var shift = d << 3;
            if (digit[(int)(((ulong)from[0].Key >> shift) & 0xFF)] == n) continue;
            var sum = 0;
            for (var b = 0; b < 256; b++)
            {
                var c = digit[b];
                digit[b] = sum;
                sum += c;
            }
            for (var k = 0; k < n; k++)
            {
                ref readonly var t = ref from[k];
                to[digit[(int)(((ulong)t.Key >> shift) & 0xFF)]++] = t;
            }
            (from, to) = (to, from);
        }
        if (from != _items) (_items, _scratch) = (_scratch, _items);
        var write = 1;
        for (var k = 1; k < n; k++)
            if (_items[k].Key != _items[write - 1].Key) _items[write++] = _items[k];
        Count = write;
    }

    /// <summary>True when the sorted list holds the pair.</summary>
    public bool Holds(long key)
    {
        int lo = 0, hi = Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var at = _items[mid].Key;
            if (at == key) return true;
            if (at < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return false;
    }
}
