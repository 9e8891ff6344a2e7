namespace Velmora.Tests.Physics;

/// <summary>The crowd pass's list of touching pairs: sorted by key byte by byte, repeats dropped, searched by halves.</summary>
public sealed class TouchListTests
{
    [Fact]
    public void Sorts_keys_that_differ_in_any_byte_keeps_each_pair_once_and_finds_only_those_held()
    {
        var random = new Random(5);
        var keys = new List<long>();
        // Serials in the low hundreds, in the millions (a third byte) and past 2^24 (a fourth), on either side of the key.
        int[] serials = [1, 2, 255, 256, 257, 70_000, 3_000_000, 20_000_000, int.MaxValue];
        foreach (var low in serials)
        foreach (var high in serials)
            if (low < high) keys.Add(((long)low << 32) | (uint)high);
        for (var k = 0; k < 500; k++) keys.Add(((long)random.Next(1, 5000) << 32) | (uint)random.Next(5000, 9000));
        var list = new TouchList();
        // Every pair twice, the second time out of order, with its generations to carry along.
        foreach (var key in keys.Concat(Enumerable.Reverse(keys))) list.Add(key, key ^ 0x5555, 1, 2);

        list.Sort();

        var expected = keys.Distinct().Order().ToArray();
        Assert.Equal(expected, list.Items.ToArray().Select(t => t.Key));
        Assert.All(list.Items.ToArray(), t => Assert.Equal(t.Key ^ 0x5555, t.Generations));
        Assert.All(expected, key => Assert.True(list.Holds(key)));
        Assert.False(list.Holds((3L << 32) | 2));
        Assert.False(list.Holds(0));
    }
}
