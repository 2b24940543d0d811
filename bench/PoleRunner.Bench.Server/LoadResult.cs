/*
 * Holds one phase's raw figures and formats them as a report row; Header and ToString share their
 * column widths, so change both together.
 */
using System.Globalization;

namespace PoleRunner.Bench.Server;

/// <summary>One measured phase: how many requests, over how long, their latencies and failures.</summary>
internal sealed record LoadResult(string Storage, string Endpoint, string Mode, long Requests, long Errors, double Seconds, double[] LatenciesMs)
{
    public static string Header => $"{"storage",-9} {"endpoint",-13} {"load",-16} {"requests",9} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"errors",7}";

    /// <summary>
    /// Failed requests count here too.
    /// </summary>
    public double PerSecond => Requests / Seconds;

    public double Percentile(double p)
    {
        if (LatenciesMs.Length == 0)
        {
            return double.NaN;
        }

        var sorted = LatenciesMs.Order().ToArray();
        // Nearest rank: of 5 samples, p50 takes index ceil(2.5) - 1 = 2 and p99 index 4; the clamp
        // lifts p = 0 from -1 to 0.
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{Storage,-9} {Endpoint,-13} {Mode,-16} {Requests,9} {PerSecond,9:0} {Percentile(0.5),8:0.00} {Percentile(0.99),8:0.00} {Errors,7}");
}
