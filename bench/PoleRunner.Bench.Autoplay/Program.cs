/*
 * Plays the real game headless with its bot in control and turns the outcome into printed figures.
 * Main parses the arguments, makes up a temporary folder name, hands it to Soak or WinRates and
 * deletes the folder whichever way the run ends. WinRates calls Play for the easy set and then the
 * hard one. Play starts a new host, device set and session per level in that same folder, so
 * levels have to run one after another, and it reads the game's static instances before it
 * disposes the session.
 */
using System.Diagnostics;
using PoleRunner.Game;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace PoleRunner.Bench.Autoplay;

/// <summary>
/// The bot's win rate: plays a number of easy levels (stored "Level" 0 to 10) and hard levels (11 on),
/// each from a fresh load with its own seed, and prints the share won, the bonus per win, wins that paid
/// nothing, wins whose badge and panel disagree, and the patches where levels were lost ("--quick": 30
/// levels a set). "--soak N" instead runs N frames of endless autoplay (as --headless --autoplay
/// --frames N does) and prints the levels reached.
/// </summary>
internal static class Program
{
    /// <summary>
    /// 7,200 steps, which is 120 s at the 60 frames per second that WinRates divides by. A level
    /// that gets this far counts as neither won nor lost.
    /// </summary>
    private const int FrameLimitPerLevel = 60 * 120;

    private static int Main(string[] args)
    {
        var levels = 50;
        long? soak = null;
        // Later options override earlier ones: "--levels 80 --quick" plays 30. An option with a
        // value moves i past it, so the value isn't read as an option, and unknown arguments are
        // ignored.
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--levels":
                    levels = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--quick":
                    levels = 30;
                    break;
                case "--soak":
                    soak = long.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
            }
        }

        var folder = Path.Combine(Path.GetTempPath(), "polerunner-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The test is for null and not for zero, so "--soak 0" still takes the soak path.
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
        // The lambda returns 0 just to fit the sink's Func<string, int>; the count itself is kept
        // in the captured errors variable.
        var sink = new CountingSink(line =>
        {
            if (line.StartsWith("error", StringComparison.Ordinal))
            {
                errors++;
                Console.WriteLine(line);
            }

            return 0;
        });
        // Added before the devices and the session are made, so error lines logged while they
        // start count too.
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
        // Disposed while the sink is still attached: an error logged here comes too late for the
        // line printed above but still turns the exit code to 1.
        session.Dispose();
        Log.RemoveSink(sink);
        return errors == 0 ? 0 : 1;
    }

    private static int WinRates(string folder, int levels)
    {
        var clock = Stopwatch.StartNew();
        foreach (var hard in new[] { false, true })
        {
            var set = hard ? "hard" : "easy";
            var r = Play(folder, levels, hard);
            // The share is of the levels asked for, so one that ran into the frame limit lowers it
            // just as a loss does. With 36,000 frames over 50 levels the time is 12.0 s per level.
            // Math.Max keeps a set without wins from dividing by zero.
            Console.WriteLine($"{set}: won {r.Wins} of {levels} ({100.0 * r.Wins / levels:0}%), {r.Frames / 60.0 / levels:0.0} s per level, bonus {(double)r.Bonus / Math.Max(1, r.Wins):0.0} per win");
            Console.WriteLine($"{set}: wins paying nothing with more than 5 pieces left {r.UnpaidWins}, badge unlike the panel {r.BadgeMismatches}");
            var losses = string.Join(", ", r.LossesByPatch.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}"));
            Console.WriteLine($"{set}: losses in {r.LossesByPatch.Count} patches{(losses.Length > 0 ? ": " + losses : "")}");
            var rate = 100.0 * r.Wins / levels;
            if (hard)
            {
                // The hard rate is held to a band, 60 to 85 percent, by printing the same figure
                // against both ends; atMost tells which side of the bound is meant.
                Figure.Print("autoplay hard win rate (at least)", rate, "%", 60, atMost: false);
                Figure.Print("autoplay hard win rate (at most)", rate, "%", 85, atMost: true);
                Figure.Print("autoplay hard patches with losses", r.LossesByPatch.Count, "", 4, atMost: false);
            }
            else
            {
                Figure.Print("autoplay easy win rate", rate, "%", 95, atMost: false);
            }

            Figure.Info($"autoplay {set} bonus per win", (double)r.Bonus / Math.Max(1, r.Wins), "X");
            Figure.Print($"autoplay {set} wins paying nothing with over 5 pieces left", r.UnpaidWins, "", 0, atMost: true);
            Figure.Print($"autoplay {set} badge unlike the panel", r.BadgeMismatches, "", 0, atMost: true);
        }

        Console.WriteLine($"time: {clock.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    private sealed record SetResult(int Wins, long Frames, int Bonus, int UnpaidWins, int BadgeMismatches, Dictionary<string, int> LossesByPatch);

    private static SetResult Play(string folder, int levels, bool hard)
    {
        var wins = 0;
        var bonus = 0;
        var unpaid = 0;
        var mismatches = 0;
        var lossesByPatch = new Dictionary<string, int>();
        long frames = 0;
        for (var i = 0; i < levels; i++)
        {
            var host = new HeadlessHost();
            var prefs = new PreferenceStore(folder);
            // The folder is shared by all levels of both sets, so what the level before stored has
            // to go first.
            prefs.DeleteAll();
            // Hard levels cycle through 11 to 30 and easy ones through 0 to 10: i = 25 gives 16 or
            // 3. The seed depends on i alone, so both sets use the same seeds.
            prefs.SetInt("Level", hard ? 11 + (i % 20) : i % 11);
            // This store isn't handed to the game, so the level must be saved before the devices
            // are opened on the folder.
            prefs.Save();
            using var devices = HostDevices.Headless(DataFolder.Resolve(folder));
            var session = GameBootstrap.Start(host.Engine, new GameOptions { Seed = (ulong)(1000 + i), Autoplay = true }, devices);
            var bot = session.AutoPlayer!;
            bot.PressPanels = false;
            var n = 0;
            // Stops at the first win or loss, so a level adds at most one to either count.
            while (bot.Wins + bot.Losses == 0 && n < FrameLimitPerLevel)
            {
                host.Step();
                n++;
            }

            frames += n;
            wins += bot.Wins;
            var stack = PoleStack.Instance;
            if (bot.Wins > 0)
            {
                bonus += stack.bonusCount;
                // Counts a win with no bonus although at least six pieces were left.
                unpaid += stack.bonusCount == 0 && stack.collectedPieces.Count > 5 ? 1 : 0;
                var panel = UIManager.Instance.levelClearUI.GetComponent<GameOverManager>()!.multiplierText.Text;
                // The panel must repeat the badge's text exactly: a badge of "X3" needs "Bonus:
                // X3".
                mismatches += panel == $"Bonus: {UIManager.Instance.multiText.Text}" ? 0 : 1;
                if (Environment.GetEnvironmentVariable("BENCH_TRACE") is not null)
                {
                    Console.WriteLine($"  won level {(hard ? "hard" : "easy")} #{i}: {panel}, badge {UIManager.Instance.multiText.Text}, {stack.collectedPieces.Count} pieces left");
                }
            }

            if (bot.Losses > 0)
            {
                var z = PlayerController.Instance.Transform.Position.Z;
                // Takes the last patch in list order that starts at or before the player, which is
                // the one underfoot as long as obList ascends in z. With starts at 0, 40 and 80
                // and the player at 57 it is the second. A player short of the first patch gives
                // null, counted as "none".
                var patch = host.Engine.FindFirst<LevelManager>()!.obList.LastOrDefault(p => p.Transform.Position.Z <= z);
                var name = patch?.Name ?? "none";
                lossesByPatch[name] = lossesByPatch.GetValueOrDefault(name) + 1;
                if (Environment.GetEnvironmentVariable("BENCH_TRACE") is not null)
                {
                    Console.WriteLine($"  lost level {(hard ? "hard" : "easy")} #{i} at z {z:0.0} in {name} ({z - patch?.Transform.Position.Z:0.0} in), stack {stack.collectedPieces.Count}, colour {stack.currentColorId}, {UIManager.Instance.failCause}");
                }
            }

            session.Dispose();
        }

        return new SetResult(wins, frames, bonus, unpaid, mismatches, lossesByPatch);
    }

    private sealed class CountingSink(Func<string, int> count) : ILogSink
    {
        public void Write(string line) => count(line);
    }
}
