namespace PoleRunner.Game.Tests.Gameplay;

public sealed class CoinFigureTests
{
    // Exact while it fits the pill, then three digits with a unit; cut, never rounded up (999,999 is not "1M").
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9_999, "9999")]
    [InlineData(10_000, "10K")]
    [InlineData(10_050, "10K")]
    [InlineData(12_345, "12.3K")]
    [InlineData(99_999, "99.9K")]
    [InlineData(100_000, "100K")]
    [InlineData(123_456, "123K")]
    [InlineData(999_999, "999K")]
    [InlineData(1_000_000, "1M")]
    [InlineData(1_050_000, "1.05M")]
    [InlineData(1_234_571, "1.23M")]
    [InlineData(1_500_000, "1.5M")]
    [InlineData(99_990_000, "99.9M")]
    [InlineData(2_147_483_647, "2.14B")]
    [InlineData(long.MaxValue, "9223372036B")]
    [InlineData(-100, "-100")]
    [InlineData(-12_345, "-12.3K")]
    [InlineData(long.MinValue, "-9223372036B")]
    public void A_balance_is_written_exact_then_in_three_digits_with_a_unit(long coins, string shown) =>
        Assert.Equal(shown, CoinFigure.Compact(coins));

    // Every int balance the preferences can hold stays short enough for the pill.
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(10_000)]
    [InlineData(987_654_321)]
    public void A_stored_balance_takes_at_most_six_characters(int coins) =>
        Assert.InRange(CoinFigure.Compact(coins).Length, 1, 6);
}
