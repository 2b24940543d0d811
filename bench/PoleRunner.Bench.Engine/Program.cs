using System.Diagnostics;
using System.Globalization;
using PoleRunner.Bench;
using PoleRunner.Bench.Frames;
using PoleRunner.Platform.Core;

// Frame cost of a track-sized scene: median step time and bytes allocated per frame once warm.
// Usage: PoleRunner.Bench.Engine [--colliders N] [--movers M] [--frames F] [--runs R] [--quick]
//   with --colliders: that one scene (movers default to a sixth of the colliders);
//   without: the standard scene (3,000 colliders, 500 moving) and a scaling table of 1k, 3k, 10k and 30k.
int? colliders = null;
int? movers = null;
var frames = 3000;
var runs = 3;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--colliders":
            colliders = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--movers":
            movers = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--frames":
            frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--runs":
            runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--quick":
            frames = 600;
            runs = 1;
            break;
    }
}

if (colliders is { } only)
{
    Report(Measure(new TrackScene(only, movers ?? (only / 6)), frames, runs, verbose: true));
    return 0;
}

var standard = Measure(new TrackScene(3000, movers ?? 500), frames, runs, verbose: true);
Report(standard);
Console.WriteLine();
Console.WriteLine("scaling (movers a sixth of the colliders, same density; sizes measured in turns, so a change of load");
Console.WriteLine("on the machine falls on every size alike; \"best turn\" is the lowest of the turns' medians):");
Console.WriteLine($"  {"colliders",9} {"movers",7} {"median ms",10} {"us per 1k colliders",20} {"best turn",10} {"B/frame",8} {"contact candidates per collider",32}");
var table = MeasureInTurns([1000, 3000, 10000, 30000], frames, turns: runs == 1 ? 5 : 20);
foreach (var result in table)
{
    var n = result.Colliders;
    Console.WriteLine($"  {n,9} {result.Movers,7} {result.MedianMs,10:0.000} {result.MedianMs * 1000 / (n / 1000.0),20:0.0} {result.BestTurnMs * 1000 / (n / 1000.0),10:0.0} {result.BytesPerFrame,8:0.0} {result.CandidatesPerFrame / n,32:0.000}");
}

// Linear growth: the cost per collider of the largest scene against that of the 3k scene. Other work on a shared
// machine only ever adds time, and it adds more to the 30k scene, which works from the shared cache and memory,
// than to the 3k one, which stays in the core's own cache: a slow minute can double the ratio with the code
// unchanged. So the figure compares each size's best turn (its cost when the machine left it alone); the ratio
// of the medians over all frames is printed beside it.
var perCollider = table.Select(r => r.BestTurnMs / r.Colliders).ToList();
var perColliderAllFrames = table.Select(r => r.MedianMs / r.Colliders).ToList();
Figure.Print("engine frame, 3k colliders 500 moving", standard.MedianMs, "ms", 1, atMost: true, "0.000");
Figure.Print("engine allocated per frame", standard.BytesPerFrame, "B", 0, atMost: true);
Figure.Ratio("engine cost per collider, 30k vs 3k (best turns)", perCollider[3] * 1e6, perCollider[1] * 1e6, "ns", 1.5, atMost: true, "0");
Figure.Compare("engine cost per collider, 30k vs 3k (all frames)", perColliderAllFrames[3] * 1e6, perColliderAllFrames[1] * 1e6, "ns", "0");

// The work itself: colliders the contact search looks at per frame, per collider. Linear growth keeps it flat;
// the time per collider can still rise once the scene no longer fits the processor's caches.
Figure.Ratio("engine contact candidates per collider, 30k vs 3k", table[3].CandidatesPerFrame / table[3].Colliders, table[1].CandidatesPerFrame / table[1].Colliders, "", 1.1, atMost: true, "0.000");
return 0;

static void Report(Result r) =>
    Console.WriteLine($"median frame step: {r.MedianMs:F3} ms with {r.Colliders} colliders, {r.Movers} moving (median of {r.Runs} runs of {r.Frames} frames); allocated per frame: {r.BytesPerFrame:F2} B ({r.Gen0} gen0 collections)");

// Every size built and warmed up first, then measured in turns: each turn runs a few frames of each size (after
// a few unmeasured ones that bring its data back into the caches). Each size's median is over all its frames, and
// its best turn is the lowest median of one turn's frames.
static List<Result> MeasureInTurns(int[] sizes, int frames, int turns)
{
    var scenes = sizes.Select(n => new TrackScene(n, n / 6)).ToArray();
    // Larger scenes get fewer frames: the time per frame grows with them.
    var hosts = scenes.Select(scene => Prepare(scene, verbose: false)).ToArray();
    var counts = sizes.Select(n => Math.Max(30, frames * 3000 / n / turns)).ToArray();
    var times = counts.Select(count => new List<double>(count * turns)).ToArray();
    var turnTimes = counts.Select(count => new double[count]).ToArray();
    var bestTurn = sizes.Select(_ => double.MaxValue).ToArray();
    var allocated = new long[sizes.Length];
    var gcs = new int[sizes.Length];
    var candidates = new long[sizes.Length];
    for (var turn = 0; turn < turns; turn++)
    {
        for (var k = 0; k < sizes.Length; k++)
        {
            var count = counts[k];
            var host = hosts[k];
            host.Step(10);
            GC.Collect();
            var gcBefore = GC.CollectionCount(0);
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var candidatesBefore = host.Engine.Physics.ContactCandidates;
            for (var i = 0; i < count; i++)
            {
                var start = Stopwatch.GetTimestamp();
                host.Step();
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                times[k].Add(ms);
                turnTimes[k][i] = ms;
            }

            Array.Sort(turnTimes[k]);
            bestTurn[k] = Math.Min(bestTurn[k], turnTimes[k][count / 2]);
            allocated[k] += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            gcs[k] += GC.CollectionCount(0) - gcBefore;
            candidates[k] += host.Engine.Physics.ContactCandidates - candidatesBefore;
        }
    }

    var results = new List<Result>();
    for (var k = 0; k < sizes.Length; k++)
    {
        var all = times[k];
        all.Sort();
        results.Add(new Result(sizes[k], scenes[k].Movers, all.Count, turns, all[all.Count / 2], allocated[k] / (double)all.Count, gcs[k], candidates[k] / (double)all.Count)
        {
            BestTurnMs = bestTurn[k],
        });
    }

    return results;
}

static HeadlessHost Prepare(TrackScene scene, bool verbose)
{
    var host = new HeadlessHost { Engine = { ErrorMode = ErrorMode.Throw } };
    host.Engine.Scenes.Register(0, scene.Build);
    var loadStart = Stopwatch.GetTimestamp();
    host.Engine.Scenes.LoadNow(0);
    var firstLoad = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
    host.Step(60);
    var reload = 0.0;
    for (var i = 0; i < 3; i++)
    {
        loadStart = Stopwatch.GetTimestamp();
        host.Engine.Scenes.Load(0);
        host.Step(); // the reload happens at the end of this frame: every object destroyed, the scene built again
        reload = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
        host.Step(60);
    }

    if (verbose)
    {
        Console.WriteLine($"objects: {CountObjects(host.Engine)}, colliders: {host.Engine.Physics.ColliderCount}, moving: {scene.Movers}, ray probes per frame: {host.Engine.FindAll<GroundProbe>().Count}");
        Console.WriteLine($"scene build: {firstLoad:F1} ms the first time (code not yet compiled), a reload frame {reload:F1} ms (third reload)");
    }

    // Warm up: every code path jitted and tiered up, every list and set at its working size.
    host.Step(1200);
    return host;
}

static Result Measure(TrackScene scene, int frames, int runs, bool verbose)
{
    var host = Prepare(scene, verbose);
    var times = new double[frames];
    var medians = new List<double>();
    long allocated = 0;
    var gcs = 0;
    var candidatesBefore = host.Engine.Physics.ContactCandidates;
    for (var run = 0; run < runs; run++)
    {
        GC.Collect();
        var gcBefore = GC.CollectionCount(0);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        gcs += GC.CollectionCount(0) - gcBefore;
        Array.Sort(times);
        medians.Add(times[frames / 2]);
        if (verbose)
        {
            Console.WriteLine($"run {run + 1}: median {times[frames / 2]:F3} ms, p90 {times[frames * 9 / 10]:F3} ms, max {times[^1]:F3} ms");
        }
    }

    if (verbose)
    {
        Console.WriteLine($"trigger contacts delivered to movers: {host.Engine.FindAll<Mover>().Sum(m => m.Touches)}");
    }

    medians.Sort();
    var candidates = (host.Engine.Physics.ContactCandidates - candidatesBefore) / (double)(frames * runs);
    return new Result(scene.Colliders, scene.Movers, frames, runs, medians[medians.Count / 2], allocated / (double)(frames * runs), gcs, candidates);
}

static int CountObjects(Engine engine)
{
    var count = 0;
    var stack = new Stack<Transform>();
    foreach (var root in engine.Roots)
    {
        stack.Push(root.Transform);
    }

    while (stack.Count > 0)
    {
        var t = stack.Pop();
        count++;
        for (var i = 0; i < t.ChildCount; i++)
        {
            stack.Push(t.GetChild(i));
        }
    }

    return count;
}

internal readonly record struct Result(int Colliders, int Movers, int Frames, int Runs, double MedianMs, double BytesPerFrame, int Gen0, double CandidatesPerFrame)
{
    /// <summary>The lowest median of one turn's frames (scaling table only).</summary>
    public double BestTurnMs { get; init; }
}
