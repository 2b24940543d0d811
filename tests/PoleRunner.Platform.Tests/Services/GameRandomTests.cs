/*
 * Pins down the number generator that game code draws from: its raw bits against known pcg32
 * output, its repeatability per seed, and the bounds of its integer, float and unit draws. Seeds
 * are fixed, so a failure repeats on the next run.
 */
using PoleRunner.Platform.Services;

namespace PoleRunner.Platform.Tests.Services;

public sealed class GameRandomTests
{
    [Fact]
    public void BitsMatchThePublishedPcg32Sequence()
    {
        // Reference output of pcg32 seeded with state 42, stream 54.
        var random = new GameRandom(42);

        uint[] drawn = [.. Enumerable.Range(0, 6).Select(_ => random.NextUInt32())];

        Assert.Equal([0xa15c02b7u, 0x7b47f409u, 0xba1d3330u, 0x83d2f293u, 0xbfa4784bu, 0xcbed606eu], drawn);
    }

    [Theory]
    [InlineData(0UL)]
    [InlineData(42UL)]
    [InlineData(ulong.MaxValue)]
    public void ASeedRepeatsItsDraws(ulong seed)
    {
        var a = new GameRandom(seed);
        var b = new GameRandom(seed);
        // For ulong.MaxValue the sum wraps to 0 in unchecked arithmetic, which is still a
        // different seed.
        var other = new GameRandom(seed + 1);

        var first = Draws(a);
        Assert.Equal(first, Draws(b));
        Assert.NotEqual(first, Draws(other));

        // By now a has moved 20 draws on, so equality holds only if Reseed rewinds the state
        // completely.
        a.Reseed(seed);
        Assert.Equal(first, Draws(a));
    }

    [Theory]
    [InlineData(5, 10)]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(0, 1)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void IntDrawsExcludeTheUpperBound(int min, int maxExclusive)
    {
        var random = new GameRandom(7);
        var seen = new HashSet<int>();

        for (var i = 0; i < 5000; i++)
        {
            var value = random.Range(min, maxExclusive);
            Assert.InRange(value, min, maxExclusive - 1);
            seen.Add(value);
        }

        // The cast matters: int.MaxValue - int.MinValue wraps to -1 in int and would pass as a
        // small range. For -3 to 3 the 5000 draws must hit all 6 values.
        if ((long)maxExclusive - min <= 16)
        {
            Assert.Equal(maxExclusive - min, seen.Count);
        }
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(4, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void IntDrawWithAnEmptyRangeGivesTheMinimum(int min, int maxExclusive) =>
        Assert.Equal(min, new GameRandom(1).Range(min, maxExclusive));

    [Theory]
    [InlineData(0.2f, 0.25f)]
    [InlineData(5f, 9f)]
    [InlineData(-1f, 1f)]
    [InlineData(3f, 3f)]
    [InlineData(0.8f, 0.7f)]
    public void FloatDrawsStayWithinBothBounds(float min, float max)
    {
        var random = new GameRandom(3);
        for (var i = 0; i < 5000; i++)
        {
            // InRange includes both ends, so 3 to 3 must give 3; Min and Max put the reversed pair
            // 0.8, 0.7 in order.
            Assert.InRange(random.Range(min, max), Math.Min(min, max), Math.Max(min, max));
        }
    }

    /// <summary>
    /// 0xFF still maps to 0, so the lowest eight bits alone add nothing, while the largest input
    /// reaches exactly 1.
    /// </summary>
    [Theory]
    [InlineData(0u, 0f)]
    [InlineData(0xFFu, 0f)]
    [InlineData(uint.MaxValue, 1f)]
    public void UnitValueReachesBothEnds(uint bits, float expected) =>
        Assert.Equal(expected, GameRandom.UnitFromBits(bits));

    /// <summary>
    /// Cycles through the three kinds of draw, so 20 steps make 7 integer, 7 float and 6 unit draws
    /// from one shared state.
    /// </summary>
    private static List<float> Draws(GameRandom random) =>
        [.. Enumerable.Range(0, 20).Select(i => i % 3 == 0 ? random.Range(0, 1000) : i % 3 == 1 ? random.Range(0.2f, 0.25f) : random.Value)];
}
