using Device;
using Xunit;

namespace Tests.ChannelSide;

/// <summary>The ring the device layer keeps its most recent requests, records and rows in.</summary>
public class RecentItemsTests
{
    [Theory]
    // capacity, items added: the last ones stay, in order, and all are counted
    [InlineData(1, 0)]
    [InlineData(1, 5)]
    [InlineData(4, 3)]
    [InlineData(4, 4)]
    [InlineData(4, 5)]
    [InlineData(4, 11)]
    public void it_keeps_the_most_recent_in_arrival_order_and_counts_every_one(int capacity, int n)
    {
        var ring = new RecentItems<int>(capacity);
        for (int i = 0; i < n; i++) ring.add(i);
        var expected = Enumerable.Range(Math.Max(0, n - capacity), Math.Min(n, capacity)).ToArray();
        Assert.Equal(expected, ring.ToArray());
        Assert.Equal(expected, ring);
        Assert.Equal(expected, Enumerable.Range(0, ring.Count).Select(i => ring[i]));
        Assert.Equal(n, ring.added);
        Assert.Equal(n >= capacity, ring.full);
        Assert.Throws<ArgumentOutOfRangeException>(() => ring[ring.Count]);
    }

    [Fact]
    public void the_oldest_taken_out_makes_room_across_the_wrap()
    {
        var ring = new RecentItems<string>(3);
        foreach (var s in new[] { "a", "b", "c", "d" }) ring.add(s);
        Assert.Equal("b", ring.removeOldest());
        ring.add("e");
        Assert.Equal(new[] { "c", "d", "e" }, ring);
        Assert.Equal(new[] { "c", "d", "e" }, new[] { ring.removeOldest(), ring.removeOldest(), ring.removeOldest() });
        Assert.Empty(ring);
        Assert.Throws<InvalidOperationException>(() => ring.removeOldest());
        Assert.Equal(5, ring.added);
    }

    [Theory]
    // sizes added to a ring of 4 items and 10 bytes: the oldest go while the sum passes the bound, the newest stays
    [InlineData(new long[] { 3, 3, 3 }, new[] { 0, 1, 2 })]
    [InlineData(new long[] { 3, 3, 3, 3 }, new[] { 1, 2, 3 })]
    [InlineData(new long[] { 1, 1, 1, 1, 1 }, new[] { 1, 2, 3, 4 })]
    [InlineData(new long[] { 2, 2, 11 }, new[] { 2 })]
    [InlineData(new long[] { 11, 1 }, new[] { 1 })]
    [InlineData(new long[] { 0, 0, 10 }, new[] { 0, 1, 2 })]
    public void a_bound_in_bytes_lets_the_oldest_go_while_the_kept_sum_passes_it_and_counts_every_one(long[] sizes, int[] kept)
    {
        var ring = new RecentItems<int>(4, 10);
        for (int i = 0; i < sizes.Length; i++) ring.add(i, sizes[i]);
        Assert.Equal(kept, ring);
        Assert.Equal(kept.Sum(i => sizes[i]), ring.keptBytes);
        Assert.Equal(sizes.Length, ring.added);
        while (ring.Count > 0) ring.removeOldest();
        Assert.Equal(0, ring.keptBytes);
    }
}
