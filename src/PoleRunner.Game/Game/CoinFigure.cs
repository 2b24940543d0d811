using System.Globalization;

/// <summary>
/// How a coin balance is written in the coin pills: exact below ten thousand, then three significant
/// digits with K, M or B ("12.3K", "1.23M"). Digits are cut, not rounded, so the figure never shows
/// more coins than the player has.
/// </summary>
public static class CoinFigure
{
    private const long ExactBelow = 10_000;

    private static readonly (long Unit, string Suffix)[] Units = [(1_000_000_000, "B"), (1_000_000, "M"), (1_000, "K")];

    /// <summary>The balance <paramref name="coins"/> as shown.</summary>
    public static string Compact(long coins)
    {
        if (coins < 0)
        {
            return "-" + Compact(-Math.Max(coins, -long.MaxValue));
        }

        if (coins < ExactBelow)
        {
            return coins.ToString(CultureInfo.InvariantCulture);
        }

        var (unit, suffix) = Units.First(u => coins >= u.Unit);
        var whole = coins / unit;
        var decimals = Math.Max(0, 3 - whole.ToString(CultureInfo.InvariantCulture).Length);
        var scale = decimals == 2 ? 100L : decimals == 1 ? 10L : 1L;

        // In hundredths or tenths of the unit: (coins / unit) * scale without the overflow of coins * scale.
        var cut = (whole * scale) + (coins % unit / (unit / scale));
        var text = (cut / scale).ToString(CultureInfo.InvariantCulture);
        var fraction = (cut % scale).ToString(CultureInfo.InvariantCulture).PadLeft(decimals, '0').TrimEnd('0');
        return fraction.Length == 0 ? text + suffix : text + "." + fraction + suffix;
    }
}
