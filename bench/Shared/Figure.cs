using System.Globalization;

namespace PoleRunner.Bench;

/// <summary>
/// One measured figure in the form bench/run.sh gathers into its table: a line
/// "figure|name|ours|reference|ratio|target|met", printed beside the bench's own report.
/// </summary>
internal static class Figure
{
    /// <summary>Prints a figure checked against an upper or lower bound on <paramref name="ours"/> itself.</summary>
    public static bool Print(string name, double ours, string unit, double bound, bool atMost, string? format = null)
    {
        var met = atMost ? ours <= bound : ours >= bound;
        Write(name, Show(ours, unit, format), "-", "-", $"{(atMost ? "<=" : ">=")} {Show(bound, unit, format)}", met);
        return met;
    }

    /// <summary>Prints a figure compared with a reference: the ratio ours / reference is held to a bound.</summary>
    public static bool Ratio(string name, double ours, double reference, string unit, double bound, bool atMost, string? format = null)
    {
        var ratio = ours / reference;
        var met = atMost ? ratio <= bound : ratio >= bound;
        Write(name, Show(ours, unit, format), Show(reference, unit, format), ratio.ToString("0.00", CultureInfo.InvariantCulture),
            $"ratio {(atMost ? "<=" : ">=")} {bound.ToString("0.##", CultureInfo.InvariantCulture)}", met);
        return met;
    }

    /// <summary>Prints a figure compared with a reference, reported without a target.</summary>
    public static void Compare(string name, double ours, double reference, string unit, string? format = null) =>
        Console.WriteLine($"figure|{name}|{Show(ours, unit, format)}|{Show(reference, unit, format)}|{(ours / reference).ToString("0.00", CultureInfo.InvariantCulture)}|-|-");

    /// <summary>Prints a figure that is reported without a target.</summary>
    public static void Info(string name, double ours, string unit, string? format = null) =>
        Console.WriteLine($"figure|{name}|{Show(ours, unit, format)}|-|-|-|-");

    private static void Write(string name, string ours, string reference, string ratio, string target, bool met) =>
        Console.WriteLine($"figure|{name}|{ours}|{reference}|{ratio}|{target}|{(met ? "met" : "NOT MET")}");

    private static string Show(double value, string unit, string? format) =>
        value.ToString(format ?? (Math.Abs(value) >= 100 ? "0" : "0.##"), CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : "");
}
