/*
 * Times the frames in which the coupon service loads stored campaigns from disk, and sets them
 * against the same work done in one go on the main thread. Run either takes a folder that already
 * holds campaigns or has Prepare write three into a temporary one, which it deletes afterwards. It
 * calls Pass twice, so the first pass takes the compilation cost and the second gives the main
 * figure, and Report prints both. Pass resets static state of the service and builds a new engine,
 * so passes can't overlap.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using PoleRunner.Game.Service;
using PoleRunner.PackModel;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Models;
using PoleRunner.Platform.Services;
using PoleRunner.Tests.Shared;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Bench.Campaigns;

/// <summary>
/// A loading pass over three stored campaigns (1024x1024 logos, models of 20k to 120k triangles with a
/// texture), frames paced at 60 per second of real time with the real worker pool: the longest frame step
/// while the pass runs and its models arrive, against what decoding and loading them on the main thread costs.
/// </summary>
internal static class LoadPassBench
{
    /// <summary>
    /// Side is the model grid's points per edge, giving 2 x (Side - 1)² triangles: 19,602, 57,122
    /// and 119,072. The largest must stay last, since MainThreadCost takes the last entry as the
    /// largest campaign.
    /// </summary>
    private static readonly (string Id, int Side)[] Campaigns = [("pine", 100), ("kettle", 170), ("rocket", 245)];

    public static void Run(string? storedBy)
    {
        if (storedBy is not null)
        {
            // The pass needs the number of campaigns to know when it is finished; a document that
            // can't be read as one counts as 0. This folder belongs to the caller and is not
            // deleted.
            var count = CampaignJson.ReadDocument(FileManager.GetFile(Path.Combine(storedBy, "Data", "campaigns.dat")))?.data?.Length ?? 0;
            var cold = Pass(storedBy, count);
            var warm = Pass(storedBy, count);
            Console.WriteLine($"loading pass over the {count} campaigns stored in {storedBy}:");
            Report(cold, warm);
            return;
        }

        var folder = Path.Combine(Path.GetTempPath(), "polerunner-bench-campaigns-" + Environment.ProcessId);
        try
        {
            Prepare(folder);
            var cold = Pass(folder, Campaigns.Length);
            var warm = Pass(folder, Campaigns.Length);
            // Run after both passes, when much of the decoding and loading code has been compiled,
            // so the comparison isn't loaded with that cost.
            var inline = MainThreadCost(folder);
            Console.WriteLine("loading pass over three campaigns (logo 1024x1024 each, models " + string.Join(", ", Campaigns.Select(c => $"{2 * (c.Side - 1) * (c.Side - 1) / 1000}k")) + " triangles):");
            Report(cold, warm);
            Console.WriteLine($"  same work on the main thread        {inline,7:F2} ms  for the largest campaign (decode logo + load model at once)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The first pass of a process also pays for compiling the code it runs for the first time.
    private static void Report((double Longest, int Frames, double Median) cold, (double Longest, int Frames, double Median) warm)
    {
        Console.WriteLine($"  longest frame step during the pass  {warm.Longest,7:F2} ms  over {warm.Frames} frames (median {warm.Median:F2} ms; budget 4 ms)");
        Console.WriteLine($"  the same, first pass of the process {cold.Longest,7:F2} ms  (includes first-call compilation)");
    }

    private static void Prepare(string folder)
    {
        var data = Path.Combine(folder, "Data");
        Directory.CreateDirectory(data);
        // Half of the largest long still leaves room to add a time to it without overflow.
        var records = Campaigns.Select(c => new DownloadDocumentFormat { campaignId = c.Id, timestamp = "v1", campaignLength = long.MaxValue / 2 }).ToArray();
        FileManager.SetFile(Path.Combine(data, "campaigns.dat"), CampaignJson.Write(new DownloadDataStructure { data = records }));
        foreach (var (id, side) in Campaigns)
        {
            Directory.CreateDirectory(Path.Combine(data, "Images", id));
            // The id's length is the seed, so the files are the same in every run; kettle and
            // rocket, both six letters long, share their pixels.
            File.WriteAllBytes(Path.Combine(data, "Images", id, "image.png"), Noise(1024, id.Length));
            // The trailing slash matters: MainThreadCost builds the same path and appends file
            // names to it by plain concatenation.
            var models = Path.Combine(data, "AssetBundle", id) + "/";
            Directory.CreateDirectory(models);
            var container = ContainerPacker.Pack(
                new ModelPart(id + ".obj", Grid(side)),
                new ModelPart(id + ".mtl", Encoding.ASCII.GetBytes($"newmtl skin\nKd 1 1 1\nmap_Kd {id}.png\n")),
                [new ModelPart(id + ".png", Noise(512, id.Length + 1))]);
            // Blocking on the task is harmless to the figures, as no timing has begun. A failure
            // stops the bench here, because a pass would otherwise wait for a model that can't
            // arrive.
            if (!ObjFileUnpacker.GetInstance.UnpackAndWrite(models, container).GetAwaiter().GetResult())
            {
                throw new InvalidOperationException("bench model could not be unpacked");
            }
        }
    }

    private static (double Longest, int Frames, double Median) Pass(string folder, int campaigns)
    {
        CloseIfTermsAccepted.PrivacyPolicyAccepted = false;
        LoadImagesOnCouponSelectionPanel.Loading = true;
        LoadAllCampaigns.TotalLoadCount = 0;
        var engine = new Engine();
        engine.SetService(DataFolder.Resolve(folder));
        engine.SetService<IWorkPool>(new WorkPool());
        // With the offline options and no HTTP service registered, the campaigns come from the
        // folder.
        engine.SetService(CouponServiceOptions.Offline());
        CouponServiceView? view = null;
        engine.Scenes.Register(0, e => view = CouponServiceBuilder.Build(e));
        engine.Scenes.LoadNow(0);
        engine.Step(1f / 60f);
        view!.Loader.LoadDataRequest();

        var steps = new List<double>();
        var pace = Stopwatch.StartNew();
        var frame = 0;
        // Gives up after 1,800 frames, 30 s at the paced rate.
        while (frame < 60 * 30)
        {
            var watch = Stopwatch.StartNew();
            engine.Step(1f / 60f);
            var took = watch.Elapsed.TotalMilliseconds;
            frame++;
            var list = view.Loader.OnMemoryData?.MemoryDataList;
            // Frames before the pass shows any progress are left out, since idle steps would pull
            // the median down.
            var started = LoadAllCampaigns.TotalLoadCount > 0 || list is { Count: > 0 };
            if (started)
            {
                steps.Add(took);
            }

            // A campaign is listed before its model is there, so the count alone isn't enough; the
            // models and the loader's own flag have to follow.
            if (list is not null && list.Count == campaigns && list.All(c => c.Asset3d is not null) && view.Loader.LoadComplete)
            {
                break;
            }

            // Due times count from the start of the run and not from the last frame, so a late
            // frame is caught up. Frame 3 is due at 50 ms: at 42 ms it sleeps 8 ms, at 70 ms not
            // at all.
            var due = frame * 1000.0 / 60;
            var wait = due - pace.Elapsed.TotalMilliseconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }

        if (Environment.GetEnvironmentVariable("BENCH_STEPS") is not null)
        {
            Console.WriteLine("  steps: " + string.Join(" ", steps.Select((t, i) => (t, i)).OrderByDescending(p => p.t).Take(6).Select(p => $"#{p.i}={p.t:F2}")));
        }

        // Sorted after the trace above, which needs the frame order. The last entry is then the
        // longest and the middle one the median, the upper of the two for an even count. At least
        // one step must have been counted.
        steps.Sort();
        return (steps[^1], steps.Count, steps[steps.Count / 2]);
    }

    private static double MainThreadCost(string folder)
    {
        var engine = new Engine();
        var (id, _) = Campaigns[^1];
        var models = Path.Combine(folder, "Data", "AssetBundle", id) + "/";
        var index = ObjFileUnpacker.GetInstance.GetIdfStruct(models)!;
        // Started after the index is read, so the time covers reading and decoding the logo and
        // loading the model.
        var watch = Stopwatch.StartNew();
        ImageDecoder.Decode(File.ReadAllBytes(Path.Combine(folder, "Data", "Images", id, "image.png")));
        ModelLoader.Load(models + index.ObjName, models + index.MtlName, engine);
        return watch.Elapsed.TotalMilliseconds;
    }

    private static byte[] Noise(int side, int seed)
    {
        var random = new Random(seed);
        var pixels = new byte[side * side * 4];
        random.NextBytes(pixels);
        return TestPng.Rgba(side, side, pixels);
    }

    private static byte[] Grid(int side)
    {
        var culture = CultureInfo.InvariantCulture;
        var text = new StringBuilder("o Body\nusemtl skin\n");
        for (var z = 0; z < side; z++)
        {
            for (var x = 0; x < side; x++)
            {
                // The invariant culture keeps the decimal point that OBJ needs. A position and a
                // texture coordinate are written per point, so the faces can use one number for
                // both.
                text.Append(culture, $"v {x * 0.01f:F4} {MathF.Sin(x * 0.1f) * MathF.Cos(z * 0.1f) * 0.1f:F4} {z * 0.01f:F4}\nvt {x / (float)side:F4} {z / (float)side:F4}\n");
            }
        }

        for (var z = 0; z + 1 < side; z++)
        {
            for (var x = 0; x + 1 < side; x++)
            {
                // Vertices count from 1. With side 100 the first cell has a = 1, b = 2, c = 101
                // and d = 102, giving the triangles 1 2 102 and 1 102 101.
                var a = (z * side) + x + 1;
                var b = a + 1;
                var c = a + side;
                var d = c + 1;
                text.Append(culture, $"f {a}/{a} {b}/{b} {d}/{d}\nf {a}/{a} {d}/{d} {c}/{c}\n");
            }
        }

        return Encoding.ASCII.GetBytes(text.ToString());
    }
}
