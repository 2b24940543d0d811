using System.Diagnostics;
using PoleRunner.Bench.Frames;
using PoleRunner.Platform.Core;

// Frame cost of a track-sized scene: median step time and bytes allocated per frame once warm.
// Usage: PoleRunner.Bench.Engine [frames] [runs]
var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
var runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 3;
var host = new HeadlessHost { Engine = { ErrorMode = ErrorMode.Throw } };
host.Engine.Scenes.Register(0, TrackScene.Build);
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
Console.WriteLine($"objects: {CountObjects(host.Engine)}, colliders: {host.Engine.Physics.ColliderCount}, moving: {TrackScene.Movers}, ray probes per frame: {host.Engine.FindAll<GroundProbe>().Count}");

Console.WriteLine($"scene build: {firstLoad:F1} ms the first time (code not yet compiled), a reload frame {reload:F1} ms (third reload)");

// Warm up: every code path jitted and tiered up, every list and set at its working size.
host.Step(1200);
var times = new double[frames];
var medians = new List<double>();
long allocated = 0;
var gcs = 0;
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
    Console.WriteLine($"run {run + 1}: median {times[frames / 2]:F3} ms, p90 {times[frames * 9 / 10]:F3} ms, max {times[^1]:F3} ms");
}

var touches = host.Engine.FindAll<Mover>().Sum(m => m.Touches);
medians.Sort();
Console.WriteLine($"median frame step: {medians[medians.Count / 2]:F3} ms (median of {runs} runs of {frames} frames; target < 1 ms)");
Console.WriteLine($"allocated per frame: {allocated / (double)(frames * runs):F2} bytes ({allocated} bytes over {frames * runs} frames, {gcs} gen0 collections; target 0)");
Console.WriteLine($"trigger contacts delivered to movers: {touches}");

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
