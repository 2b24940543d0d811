using System.Diagnostics;
using PoleRunner.Game;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace PoleRunner.Bench.Autoplay;

/// <summary>
/// The bot's win rate: plays a number of easy levels (stored "Level" 0 to 10) and hard levels (11 on),
/// each from a fresh load with its own seed, and prints the share won. "--soak N" instead runs N frames
/// of endless autoplay (as --headless --autoplay --frames N does) and prints the levels reached.
/// </summary>
internal static class Program
{
    private const int FrameLimitPerLevel = 60 * 120;

    private static int Main(string[] args)
    {
        var levels = 50;
        long? soak = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--levels":
                    levels = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--soak":
                    soak = long.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
            }
        }

        var folder = Path.Combine(Path.GetTempPath(), "polerunner-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return soak is { } frames ? Soak(folder, frames) : WinRates(folder, levels);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Soak(string folder, long frames)
    {
        var host = new HeadlessHost();
        var errors = 0;
        var sink = new CountingSink(line =>
        {
            if (line.StartsWith("error", StringComparison.Ordinal))
            {
                errors++;
                Console.WriteLine(line);
            }

            return 0;
        });
        Log.AddSink(sink);
        using var devices = HostDevices.Headless(DataFolder.Resolve(folder));
        var session = GameBootstrap.Start(host.Engine, new GameOptions { Seed = 1, Autoplay = true }, devices);
        var clock = Stopwatch.StartNew();
        for (long f = 0; f < frames; f++)
        {
            host.Step();
        }

        var level = host.Engine.GetService<IPreferences>().GetInt("Level", 0);
        Console.WriteLine($"soak: {frames} frames in {clock.Elapsed.TotalSeconds:0.0} s, wins {session.AutoPlayer!.Wins}, losses {session.AutoPlayer.Losses}, stored Level {level}, error lines {errors}");
        session.Dispose();
        Log.RemoveSink(sink);
        return errors == 0 ? 0 : 1;
    }

    private static int WinRates(string folder, int levels)
    {
        var clock = Stopwatch.StartNew();
        var (easyWins, easyFrames, easyBonus) = Play(folder, levels, hard: false);
        var (hardWins, hardFrames, hardBonus) = Play(folder, levels, hard: true);
        Console.WriteLine($"easy: won {easyWins} of {levels} ({100.0 * easyWins / levels:0}%), {easyFrames / 60.0 / levels:0.0} s per level, bonus {(double)easyBonus / Math.Max(1, easyWins):0.0} per win");
        Console.WriteLine($"hard: won {hardWins} of {levels} ({100.0 * hardWins / levels:0}%), {hardFrames / 60.0 / levels:0.0} s per level, bonus {(double)hardBonus / Math.Max(1, hardWins):0.0} per win");
        Console.WriteLine($"time: {clock.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    private static (int Wins, long Frames, int Bonus) Play(string folder, int levels, bool hard)
    {
        var wins = 0;
        var bonus = 0;
        long frames = 0;
        for (var i = 0; i < levels; i++)
        {
            var host = new HeadlessHost();
            var prefs = new PreferenceStore(folder);
            prefs.DeleteAll();
            prefs.SetInt("Level", hard ? 11 + (i % 20) : i % 11);
            prefs.Save();
            using var devices = HostDevices.Headless(DataFolder.Resolve(folder));
            var session = GameBootstrap.Start(host.Engine, new GameOptions { Seed = (ulong)(1000 + i), Autoplay = true }, devices);
            var bot = session.AutoPlayer!;
            bot.PressPanels = false;
            var n = 0;
            while (bot.Wins + bot.Losses == 0 && n < FrameLimitPerLevel)
            {
                host.Step();
                n++;
            }

            frames += n;
            wins += bot.Wins;
            bonus += bot.Wins > 0 ? PoleStack.Instance.bonusCount : 0;
            if (bot.Losses > 0 && Environment.GetEnvironmentVariable("BENCH_TRACE") is not null)
            {
                var z = PlayerController.Instance.Transform.Position.Z;
                var patch = host.Engine.FindFirst<LevelManager>()!.obList.LastOrDefault(p => p.Transform.Position.Z <= z);
                Console.WriteLine($"  lost level {(hard ? "hard" : "easy")} #{i} at z {z:0.0} in {patch?.Name} ({z - patch?.Transform.Position.Z:0.0} in), stack {PoleStack.Instance.collectedPieces.Count}, colour {PoleStack.Instance.currentColorId}");
            }

            session.Dispose();
        }

        return (wins, frames, bonus);
    }

    private sealed class CountingSink(Func<string, int> count) : ILogSink
    {
        public void Write(string line) => count(line);
    }
}
