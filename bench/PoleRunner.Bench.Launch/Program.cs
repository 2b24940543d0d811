/*
 * Launches each program as a child process and times it from outside, by watching its standard
 * output for the first-frame line. Main runs the rounds and collects one list of times per
 * variant, TimeToFirstFrame performs a single launch, and Median reduces each list before the
 * ratios to the bare window are printed. The game launches share one temporary data folder,
 * removed at the end even when a launch throws. A launch that never reports its first frame ends
 * the benchmark with an exception, so no median is taken over a partial list.
 */
using System.Diagnostics;
using System.Globalization;
using PoleRunner.Bench;

namespace PoleRunner.Bench.Launch;

/// <summary>
/// Launch time: from starting the process to its first frame ("First frame ..." on its output), for the
/// game in a window, the game headless, and the bare Raylib program opening the same window. Runs
/// alternate so that drift hits each alike; medians are compared. Needs a display for the windowed runs.
/// Usage: PoleRunner.Bench.Launch [--runs N]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var runs = 7;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs")
            {
                runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
        }

        var game = Executables.Game;
        var bare = Executables.Find("bench/PoleRunner.Bench.BareWindow", "PoleRunner.Bench.BareWindow");
        var folder = Path.Combine(Path.GetTempPath(), "polerunner-bench-launch-" + Guid.NewGuid().ToString("N"));
        try
        {
            var bareTimes = new List<double>();
            var windowed = new List<double>();
            var headless = new List<double>();

            // One untimed round first: files into the page cache, as on any launch after the first.
            TimeToFirstFrame(bare, []);
            TimeToFirstFrame(game, ["--data-dir", folder, "--frames", "1"]);
            for (var r = 0; r < runs; r++)
            {
                bareTimes.Add(TimeToFirstFrame(bare, []));
                windowed.Add(TimeToFirstFrame(game, ["--data-dir", folder, "--frames", "1"]));
                headless.Add(TimeToFirstFrame(game, ["--headless", "--data-dir", folder, "--frames", "1"]));
            }

            Console.WriteLine($"process start to first frame, median of {runs} (min..max):");
            Console.WriteLine($"  bare Raylib window   {Median(bareTimes),7:0} ms ({bareTimes.Min():0}..{bareTimes.Max():0})");
            Console.WriteLine($"  game, windowed       {Median(windowed),7:0} ms ({windowed.Min():0}..{windowed.Max():0})");
            Console.WriteLine($"  game, headless       {Median(headless),7:0} ms ({headless.Min():0}..{headless.Max():0})");
            Figure.Ratio("launch, windowed (vs bare Raylib window)", Median(windowed), Median(bareTimes), "ms", 2.5, atMost: true);
            Figure.Ratio("launch, headless (vs bare Raylib window)", Median(headless), Median(bareTimes), "ms", 2, atMost: true);
            return 0;
        }
        finally
        {
            // The folder is never created here, so it may be missing if an early launch failed;
            // deleting it unchecked would then throw and hide the first exception.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static double TimeToFirstFrame(string path, string[] args)
    {
        var info = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            // Passed as separate arguments, so a temp path with spaces needs no quoting.
            info.ArgumentList.Add(arg);
        }

        var seen = new TaskCompletionSource<double>();
        // Started before the process, so the cost of creating it is part of the figure.
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream.
            if (e.Data is null)
            {
                return;
            }

            // The two streams' handlers can run on different threads at once, and StringBuilder is
            // not thread-safe.
            lock (output)
            {
                output.AppendLine(e.Data);
            }

            if (e.Data.StartsWith("First frame", StringComparison.Ordinal))
            {
                // Only the first matching line sets the time; TrySetResult ignores later ones
                // instead of throwing.
                seen.TrySetResult(clock.Elapsed.TotalMilliseconds);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
        }

        // The timed wait can return before the output handlers have finished. This overload also
        // waits for the redirected streams to end, so the check below cannot miss a late line.
        process.WaitForExit();
        if (!seen.Task.IsCompleted)
        {
            throw new InvalidOperationException($"{Path.GetFileName(path)} {string.Join(' ', args)} never reported its first frame:\n{output}");
        }

        return seen.Task.Result;
    }

    /// <summary>
    /// With 7 values this takes index 3, the true middle; with 4 it takes index 2, the upper of the
    /// two middle ones. The list must not be empty.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
