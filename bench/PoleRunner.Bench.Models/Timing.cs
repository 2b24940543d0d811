using System.Diagnostics;

namespace PoleRunner.Bench.Models;

/// <summary>Runs an action a number of times (after one warm-up) and gives the median seconds.</summary>
internal static class Timing
{
    public static double Median(int rounds, Action prepare, Action work)
    {
        var seconds = new List<double>();
        for (var i = 0; i <= rounds; i++)
        {
            prepare();
            var watch = Stopwatch.StartNew();
            work();
            watch.Stop();
            if (i > 0)
            {
                seconds.Add(watch.Elapsed.TotalSeconds);
            }
        }

        seconds.Sort();
        return seconds[seconds.Count / 2];
    }

    public static string MegabytesPerSecond(long bytes, double seconds) => $"{bytes / seconds / 1e6,8:F0} MB/s";
}
