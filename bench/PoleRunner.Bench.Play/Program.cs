using System.Diagnostics;
using System.Globalization;
using PoleRunner.Bench;
using PoleRunner.Game;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace PoleRunner.Bench.Play;

/// <summary>
/// The bot plays the real game headless for some minutes of game time (10 by default) and every frame
/// is measured on the main thread: bytes allocated by the game and, apart, by the bot, in steady play
/// (from two seconds after a level starts, when its set-up routines are done); each level change
/// (the frame that loads the scene and the new level's first frame: the slower one's time, both frames'
/// bytes); and gen1/gen2 collections over the whole run.
/// Usage: PoleRunner.Bench.Play [--minutes M] | --where (what a level change allocates, by type)
/// </summary>
internal static class Program
{
    private const int WarmupFrames = 600;

    // A level sets itself up over its first seconds (the traffic routine); steady play comes after.
    private const int SetUpFrames = 120;

    private static int Main(string[] args)
    {
        var minutes = 10.0;
        var where = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--minutes")
            {
                minutes = double.Parse(args[++i], CultureInfo.InvariantCulture);
            }

            where |= args[i] == "--where";
        }

        var folder = Path.Combine(Path.GetTempPath(), "polerunner-bench-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            return where ? Where(folder) : Run(folder, (int)(minutes * 60 * 60));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Run(string folder, int frames)
    {
        // The run's own arrays are large objects: made before the game starts, they do not count against its budgets.
        var gameBytes = new long[frames];
        var bots = new long[frames];
        var setUp = new bool[frames];
        var host = new HeadlessHost();
        var engine = host.Engine;
        var errors = 0;
        var sink = new LineSink(line => errors += line.StartsWith("error", StringComparison.Ordinal) ? 1 : 0);
        Log.AddSink(sink);

        using var devices = HostDevices.Headless(DataFolder.Resolve(folder));

        // The bot acts in an end-of-frame hook; hooks on both sides of it count its bytes apart
        // (the preferences' end-of-frame save falls between them too, and leaves nothing).
        long beforeBot = 0;
        long botBytes = 0;
        engine.AddEndOfFrameHook(() => beforeBot = GC.GetAllocatedBytesForCurrentThread());
        var session = GameBootstrap.Start(engine, new GameOptions { Seed = 1, Autoplay = true }, devices);
        engine.AddEndOfFrameHook(() => botBytes += GC.GetAllocatedBytesForCurrentThread() - beforeBot);

        host.Step(WarmupFrames);
        using var runtime = new AllocationSampler();
        var reloadMs = new List<double>();
        var reloadBytes = new List<long>();
        var reloadPauses = new List<double>();
        var gen1 = GC.CollectionCount(1);
        var gen2 = GC.CollectionCount(2);
        var gen0 = GC.CollectionCount(0);
        var olderInReloads = 0;
        var olderAt = new List<int>();
        var loads = engine.Scenes.LoadCount;
        var firstOfLevel = false;
        var levelStart = -SetUpFrames;
        var clock = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            botBytes = 0;
            var older = GC.CollectionCount(1);
            var paused = GC.GetTotalPauseDuration();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bots[f] = botBytes;
            gameBytes[f] = bytes - botBytes;
            setUp[f] = f - levelStart < SetUpFrames;
            if (firstOfLevel)
            {
                // The new level's first frame starts its behaviours (the track is laid then): part of the change.
                firstOfLevel = false;
                reloadMs[^1] = Math.Max(reloadMs[^1], ms);
                reloadBytes[^1] += bytes - botBytes;
                reloadPauses[^1] += (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
                olderInReloads += GC.CollectionCount(1) - older;
                if (GC.CollectionCount(1) != older)
                {
                    olderAt.Add(reloadMs.Count);
                }

                gameBytes[f] = -1;
            }

            if (engine.Scenes.LoadCount != loads)
            {
                loads = engine.Scenes.LoadCount;
                firstOfLevel = true;
                levelStart = f + 1;
                reloadMs.Add(ms);
                reloadBytes.Add(bytes - botBytes);
                reloadPauses.Add((GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
                olderInReloads += GC.CollectionCount(1) - older;
                if (GC.CollectionCount(1) != older)
                {
                    olderAt.Add(reloadMs.Count);
                }

                gameBytes[f] = -1;
            }
        }

        // Counted before the figures below are worked out: their arrays are large enough to start a collection.
        var seconds = clock.Elapsed.TotalSeconds;
        var gen0Run = GC.CollectionCount(0) - gen0;
        var olderRun = GC.CollectionCount(1) - gen1;
        var gen2Run = GC.CollectionCount(2) - gen2;
        var collectionsSeen = runtime.Collections;
        var steady = gameBytes.Where((b, i) => b >= 0 && !setUp[i]).ToArray();
        var steadyBots = bots.Where((_, i) => gameBytes[i] >= 0 && !setUp[i]).ToArray();
        var setUpBytes = gameBytes.Where((b, i) => b >= 0 && setUp[i]).DefaultIfEmpty().Average();
        Console.WriteLine($"{frames} frames ({frames / 3600.0:0.#} min of game time) in {seconds:0.0} s; wins {session.AutoPlayer!.Wins}, losses {session.AutoPlayer.Losses}, level changes {reloadMs.Count}, error lines {errors}");
        Console.WriteLine($"steady frames: median {Median(steady)} B, mean {steady.Average():0.0} B, max {steady.Max()} B (bot apart: median {Median(steadyBots)} B, mean {steadyBots.Average():0.0} B, max {steadyBots.Max()} B)");
        Console.WriteLine($"a level's first {SetUpFrames / 60} s (its traffic is placed then, a car every 0.01 s): mean {setUpBytes:0} B a frame; not counted as steady");
        Console.WriteLine($"level change frames: median {Median(reloadMs):0.00} ms, max {reloadMs.DefaultIfEmpty().Max():0.00} ms; median {Median(reloadBytes) / 1e6:0.000} MB, max {reloadBytes.DefaultIfEmpty().Max() / 1e6:0.000} MB; collection pauses in them: median {Median(reloadPauses):0.00} ms, max {reloadPauses.DefaultIfEmpty().Max():0.00} ms");
        // A collection of a generation also counts in the younger ones' counts.
        Console.WriteLine($"collections over the run: {gen0Run} in all, {olderRun} of them gen1 or gen2 ({gen2Run} gen2); gen1 or gen2 inside level change frames: {olderInReloads} (in level changes {string.Join(", ", olderAt.Distinct().DefaultIfEmpty())} of {reloadMs.Count})");
        Console.WriteLine($"collections seen, with the runtime's reason: {string.Join(", ", collectionsSeen.DefaultIfEmpty("none"))}");
        Figure.Print("steady frame, median bytes (game)", Median(steady), "B", 0, atMost: true);
        Figure.Print("steady frame, mean bytes (game)", steady.Average(), "B", 64, atMost: true);
        Figure.Print("steady frame, mean bytes (bot)", steadyBots.Average(), "B", 64, atMost: true);
        Figure.Print("level change frame, median time", Median(reloadMs), "ms", 16, atMost: true);
        Figure.Print("level change frame, median allocated", Median(reloadBytes) / 1e6, "MB", 1, atMost: true, "0.000");
        Figure.Print("gen1+gen2 collections in the run", olderRun, "", 0, atMost: true);
        Figure.Print("gen1+gen2 collections in level change frames", olderInReloads, "", 0, atMost: true);
        session.Dispose();
        Log.RemoveSink(sink);
        return errors == 0 ? 0 : 1;
    }

    // What the bytes of a level change go to: 20 forced reloads, their main-thread bytes, and the
    // runtime's allocation samples (any thread) by type.
    private static int Where(string folder)
    {
        var host = new HeadlessHost();
        using var devices = HostDevices.Headless(DataFolder.Resolve(folder));
        using var session = GameBootstrap.Start(host.Engine, new GameOptions { Seed = 1, Autoplay = true }, devices);
        using var sampler = new AllocationSampler();
        host.Step(WarmupFrames);
        const int Rounds = 20;
        long bytes = 0;
        for (var round = 0; round < Rounds; round++)
        {
            // Pauses let the runtime's sampled events of one change arrive while sampling is on.
            Thread.Sleep(200);
            sampler.On = true;
            host.Engine.Scenes.Load(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(2);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Thread.Sleep(500);
            sampler.On = false;
            host.Step(SetUpFrames);
        }

        Console.WriteLine($"level change: {bytes / Rounds / 1024} KB on the main thread (mean of {Rounds} reloads and their first frames); sampled bytes by type:");
        foreach (var (type, sampled) in sampler.Top(25))
        {
            Console.WriteLine($"  {sampled / Rounds / 1024,8} KB  {type}");
        }

        // Steady play: the frames from two seconds into a level to its end, for three minutes of game time.
        using var steady = new AllocationSampler();
        var loads = host.Engine.Scenes.LoadCount;
        var sinceLoad = 0;
        long steadyBytes = 0;
        var steadyFrames = 0;
        var sizes = new Dictionary<long, int>();
        for (var f = 0; f < 3 * 3600; f++)
        {
            steady.On = sinceLoad >= SetUpFrames;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            var frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            sinceLoad++;
            if (host.Engine.Scenes.LoadCount != loads)
            {
                loads = host.Engine.Scenes.LoadCount;
                sinceLoad = -1;
            }
            else if (steady.On)
            {
                steadyBytes += frameBytes;
                steadyFrames++;
                if (frameBytes > 0)
                {
                    sizes[frameBytes] = sizes.GetValueOrDefault(frameBytes) + 1;
                }
            }
        }

        steady.On = false;
        Thread.Sleep(500);
        Console.WriteLine($"steady play: {steadyFrames} frames, {steadyBytes} B on the main thread; frames that allocated (bytes x frames): {string.Join(", ", sizes.OrderByDescending(p => p.Key).Take(12).Select(p => $"{p.Key} x{p.Value}"))}; sampled by type:");
        foreach (var (type, sampled) in steady.Top(10))
        {
            Console.WriteLine($"  {sampled / 1024,8} KB  {type}");
        }

        return 0;
    }

    private static double Median(IReadOnlyCollection<double> values) =>
        values.Count == 0 ? 0 : values.Order().ElementAt(values.Count / 2);

    private static long Median(IReadOnlyCollection<long> values) =>
        values.Count == 0 ? 0 : values.Order().ElementAt(values.Count / 2);

    private sealed class LineSink(Action<string> write) : ILogSink
    {
        public void Write(string line) => write(line);
    }
}
