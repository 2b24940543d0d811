using PoleRunner.Platform.Physics;

namespace PoleRunner.Platform.Tests.Physics;

public sealed class PairSetTests
{
    [Theory]
    [InlineData(0, 50)] // fits the first table
    [InlineData(0, 5000)] // grows several times while keys go in
    [InlineData(200, 3000)] // room made first, then grows past it
    [InlineData(20000, 40)] // a few keys in a large table: cleared one by one
    public void KeysAreFoundUntilClearedAndOnlyOnce(int room, int count)
    {
        var set = new PairSet();
        set.EnsureCapacity(room);
        // Pair keys as the world makes them (two ids, the smaller in the high half), many sharing a half.
        var keys = Enumerable.Range(1, count).Select(i => ((long)(i % 37 + 1) << 32) | (uint)(i + 1000)).ToList();
        var absent = keys.Select(k => k + (1L << 40)).ToList();

        Assert.All(keys, k => Assert.True(set.Add(k)));
        Assert.All(keys, k => Assert.False(set.Add(k)));
        Assert.Equal(count, set.Count);
        Assert.All(keys, k => Assert.True(set.Contains(k)));
        Assert.DoesNotContain(absent, set.Contains);
        var copy = new PairSet();
        set.CopyInto(copy);
        Assert.Equal(count, copy.Count);
        Assert.All(keys, k => Assert.True(copy.Contains(k)));

        set.Clear();
        Assert.Equal(0, set.Count);
        Assert.DoesNotContain(keys, set.Contains);
        Assert.True(set.Add(keys[^1]));
        Assert.Equal(1, set.Count);
    }
}
