using System.Globalization;
using System.Text.RegularExpressions;
using PoleRunner.Bench;

namespace PoleRunner.Bench.Fps;

/// <summary>
/// The real game in a window with the bot playing, 600 frames after its first 30, on a fresh data folder:
/// with graphics on Auto (the first run on the folder, and the next one, which starts where Auto settled),
/// and on High for the full look. Prints the frame rate, the p95 frame time and the quality step the
/// game logged at its end. Needs a display (run under Xvfb).
/// Usage: PoleRunner.Bench.Fps [--quick]
/// </summary>
internal static partial class Program
{
    private const int Frames = 630;

    private static int Main(string[] args)
    {
        var quick = args.Contains("--quick");
        var folder = Path.Combine(Path.GetTempPath(), "polerunner-bench-fps-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = Play(Path.Combine(folder, "auto"), "Auto");
            var second = Play(Path.Combine(folder, "auto"), "Auto");
            Run? high = quick ? null : Play(Path.Combine(folder, "high"), "High");
            Console.WriteLine($"{Frames - 30} frames of autoplay in a window, after the first 30:");
            Show("Auto, first run", first);
            Show("Auto, next run", second);
            if (high is { } h)
            {
                Show("High", h);
            }

            Figure.Print($"windowed autoplay fps, Auto (first run, ends at {first.Level})", first.Fps, "fps", 55, atMost: false, "0");
            Figure.Print("windowed autoplay p95 frame, Auto (first run)", first.P95Ms, "ms", 22, atMost: true, "0.0");
            Figure.Print($"windowed autoplay fps, Auto (next run, ends at {second.Level})", second.Fps, "fps", 55, atMost: false, "0");
            Figure.Print("windowed autoplay p95 frame, Auto (next run)", second.P95Ms, "ms", 22, atMost: true, "0.0");
            if (high is { } hi)
            {
                Figure.Info("windowed autoplay fps, High", hi.Fps, "fps", "0");
            }

            return 0;
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static void Show(string name, Run run) =>
        Console.WriteLine($"  {name,-16} median {run.MedianMs,5:0.0} ms ({run.Fps,3:0} fps), p95 {run.P95Ms,5:0.0} ms, ends at {run.Level} after {run.Changes} changes");

    private static Run Play(string data, string choice)
    {
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        if (!File.Exists(prefs))
        {
            File.WriteAllText(prefs, $"{{\"strings\":{{\"Graphics\":\"{choice}\"}}}}");
        }

        var output = Executables.Run(Executables.Game, ["--autoplay", "--seed", "1", "--data-dir", data, "--frames", Frames.ToString(CultureInfo.InvariantCulture)], TimeSpan.FromMinutes(3));
        var summary = SummaryLine().Match(output);
        if (!summary.Success)
        {
            throw new InvalidOperationException($"the game logged no frame summary:\n{output}");
        }

        double Number(string name) => double.Parse(summary.Groups[name].Value, CultureInfo.InvariantCulture);
        return new Run(Number("median"), Number("fps"), Number("p95"), summary.Groups["level"].Value, (int)Number("changes"));
    }

    [GeneratedRegex(@"median (?<median>[0-9.]+) ms \((?<fps>[0-9]+) fps\), p95 (?<p95>[0-9.]+) ms; graphics \w+, drawn at (?<level>.+?) \((?<changes>[0-9]+) changes\)")]
    private static partial Regex SummaryLine();

    private readonly record struct Run(double MedianMs, double Fps, double P95Ms, string Level, int Changes);
}
