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
}
