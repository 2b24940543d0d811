/*
 * Feeds oversized or malformed replies from a local test server to the headless coupon service and
 * prints what handling them costs in frame time and memory. Run picks the cases, and the case
 * methods build a body or file and pass Measure a route: a function that takes the default answers
 * and returns the path-to-answer function wrapped around them. Measure sets up server, services
 * and scene, takes a baseline, gives the consent and steps frames until the case is done or a
 * limit is reached. Consent and loading flags are static, so cases must run one after another.
 */
using System.Diagnostics;
using System.Text;
using PoleRunner.Campaigns.Tests.Service;
using PoleRunner.Game.Service;
using PoleRunner.PackModel;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;
using PoleRunner.Tests.Shared;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Bench.Campaigns;

/// <summary>
/// Hostile replies for each kind of request the client parses, served on 127.0.0.1, against one app run of
/// the coupon service with the real HTTP service and worker pool: the longest main-thread frame step and the
/// memory allocated from the consent to the end of the handling.
/// </summary>
internal static class HostileReplyBench
{
    private const int MiB = 1 << 20;

    /// <summary>
    /// The first match decides: textsOnly, then BENCH_PARSE, then manyOnly, and otherwise the full
    /// list. storeBound has an effect with manyOnly alone.
    /// </summary>
    public static void Run(bool manyOnly = false, int? storeBound = null, bool textsOnly = false)
    {
        if (textsOnly)
        {
            LongTexts("ledger of 40 ids, each one's document a record of a 4 MiB text", 40);
            return;
        }

        if (Environment.GetEnvironmentVariable("BENCH_PARSE") is not null)
        {
            Document("document, 100,000 records of an id (2 MB)", Records(100_000, i => $"{{\"campaignId\":\"c{i}\"}}"));
            Ledger("ledger, 400,000 ids (3.9 MB)", 400_000, i => i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }

        if (manyOnly)
        {
            // One bound per process: what the first case keeps loaded would count in the second's baseline.
            var bound = storeBound ?? ReplyLimits.DefaultMostStored;
            Many($"1,000 small campaigns with logo and model, store bound {bound}", 1_000, ReplyLimits.Default with { MostStored = bound });
            return;
        }

        Console.WriteLine("hostile replies (longest main-thread frame step, managed memory allocated, largest heap growth; diagnostic.log attached):");
        Document("document, 10,000 records without files (first run of the process)", Records(10_000, i => $"{{\"campaignId\":\"c{i}\",\"timestamp\":\"v1\",\"campaignLength\":1}}"));
        // The same body again, because the first run also pays for compiling the code on its first
        // call; compare later cases with this one.
        Document("document, 10,000 records without files", Records(10_000, i => $"{{\"campaignId\":\"c{i}\",\"timestamp\":\"v1\",\"campaignLength\":1}}"));
        // The logo addresses point at port 1 of this machine, so the case is about thousands of
        // failed connections, and it gets 3,000 frames instead of 600 to work through them.
        Document("document, 10,000 records, logos refused", Records(10_000, i => $"{{\"campaignId\":\"c{i}\",\"timestamp\":\"v1\",\"campaignLength\":1,\"logo\":\"http://127.0.0.1:1/x\"}}"), 3000);
        // A record is at most 24 characters plus a comma, so 150,000 of them come to about 3.6
        // million bytes, inside 4 MiB (4,194,304).
        Document("document, 4 MiB of tiny records", Records(150_000, i => $"{{\"campaignId\":\"c{i}\"}}"));
        // The 100 characters taken off leave room for the JSON around the text, so the whole body
        // stays within 4 MiB.
        Document("document, one record with a 4 MiB text", $"{{\"data\":[{{\"campaignId\":\"big\",\"description\":\"{new string('x', (4 * MiB) - 100)}\"}}]}}");
        // Nothing but opening brackets, so the text is not valid JSON and its depth equals its
        // length.
        Document("document, 4 MiB deep nesting", new string('[', (4 * MiB) - 10));
        // Arrays stand where records belong. One is 7 characters and a comma, so dividing by 8
        // gives 524,288 of them.
        Document("document, 4 MiB of wrong types", "{\"data\":[" + string.Join(",", Enumerable.Repeat("[1,\"x\"]", (4 * MiB) / 8)) + "]}");
        Document("document, 100,000 records of an id (2 MB)", Records(100_000, i => $"{{\"campaignId\":\"c{i}\"}}"));
        Ledger("ledger, 4 MiB of ids (200k)", 200_000);
        Ledger("ledger, 400,000 ids (3.9 MB)", 400_000, i => i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Ledger("ledger, 10,000 ids, each document asked for", 10_000);
        // Zero bytes compress to almost nothing, so a small file stands for 8192 x 8192 x 4 bytes,
        // 256 MiB once decoded.
        Logo("logo, 8192x8192 declared in 260 KB", TestPng.Rgba(8192, 8192, new byte[8192 * 8192 * 4]));
        // Random pixels hardly compress, so the file is about as large as its pixels: 2048 x 2048
        // x 4 is 16 MiB.
        Logo("logo, 2048x2048 noise in 16 MiB (over bound)", Noise(2048));
        Logo("logo, 1400x1400 noise (7.5 MiB)", Noise(1400));
        // 900 points a side make 2 x 899 x 899 = 1,616,402 triangles.
        Model("model, 1.6M triangles", Grid(900));
        Model("model, 4,000 parts of one triangle", Parts(4_000));
        Answer("can-earn, 4 MiB body", "/api/can-earn", v => v.Users.CheckCanEarnCoupon(_ => { }, "c1"));
        // The empty action asks for nothing, so the body goes out just to requests the service
        // makes by itself.
        Answer("eligibility, 4 MiB body", "/api/eligibility", _ => { });
        Many($"1,000 small campaigns with logo and model, store bound {ReplyLimits.DefaultMostStored}", 1_000, null);
        LongTexts("ledger of 40 ids, each one's document a record of a 4 MiB text", 40);
    }

    // Each earned campaign the stored document lacks is asked for on its own, and each answer may fill the
    // document bound with one record's text: what the store and memory keep of them.
    private static void LongTexts(string name, int ids)
    {
        // 200 characters short of 4 MiB, which leaves room for the rest of the record in the
        // answer below.
        var text = new string('x', (4 * MiB) - 200);
        var ledger = "{\"campaigns\":[" + string.Join(",", Enumerable.Range(0, ids).Select(i => $"\"u{i}\"")) + "]}";
        var answered = 0;
        // The query is cut off and the path compared whole; a prefix test for "/api/campaign"
        // would catch "/api/campaigns" as well. The list holds c0 alone, so none of the ledger's u
        // ids are in it.
        Measure(name, route => path => path.Split('?')[0] switch
        {
            "/api/unlocked" => PoleRunner.Campaigns.Tests.Service.Answer.Body(ledger),
            "/api/campaigns" => PoleRunner.Campaigns.Tests.Service.Answer.Body(Records(1, i => $"{{\"campaignId\":\"c{i}\",\"timestamp\":\"v1\"}}")),
            "/api/campaign" => PoleRunner.Campaigns.Tests.Service.Answer.Body(
                $"{{\"data\":[{{\"campaignId\":\"u{Interlocked.Increment(ref answered) - 1}\",\"timestamp\":\"v1\",\"campaignLength\":99999999,\"description\":\"{text}\"}}]}}"),
            _ => route(path),
        }, null, 3000, extra: () => $"{answered} documents answered");
    }

    // New campaigns, each with its own 128 x 128 logo and a small model, as fast as the sync takes them; the
    // heap once the loading has stopped tells what the loaded campaigns keep.
    private static void Many(string name, int count, ReplyLimits? limits)
    {
        // The server's address isn't known until Measure has started it. Measure then sets this
        // variable through the known callback, before the consent, and the route reads it when a
        // request comes in.
        string? site = null;
        // All campaigns get the same logo and model bytes, but under addresses of their own, so
        // they are separate downloads to the client.
        var logo = Noise(128);
        var container = ContainerPacker.Pack(new ModelPart("m.obj", Parts(40)), new ModelPart("m.mtl", Encoding.ASCII.GetBytes("newmtl m\nKd 1 0 0\n")), []);
        var loaded = 0;
        var still = 0;
        Measure(name, route => path => path.Split('?')[0] switch
        {
            "/api/campaigns" => PoleRunner.Campaigns.Tests.Service.Answer.Body(Records(count, i => $"{{\"campaignId\":\"c{i}\",\"timestamp\":\"v1\",\"campaignLength\":99999999,\"logo\":\"{site}/{i}/logo.png\",\"asset3d\":\"{site}/{i}/model.bin\"}}")),
            var p when p.EndsWith("/logo.png", StringComparison.Ordinal) => PoleRunner.Campaigns.Tests.Service.Answer.Bytes(logo),
            var p when p.EndsWith("/model.bin", StringComparison.Ordinal) => PoleRunner.Campaigns.Tests.Service.Answer.Bytes(container),
            _ => route(path),
        }, address => site = address, 200_000, view =>
        {
            // Ends when all campaigns are loaded, or when some are and the number has stood still
            // for more than 600 frames. If loading stops at 200, the run goes on for 601 unchanged
            // frames and then ends. The test for now > 0 keeps a slow start from ending it early.
            var now = view.Loader.OnMemoryData?.MemoryDataList.Count ?? 0;
            still = now == loaded ? still + 1 : 0;
            loaded = now;
            return now == count || (now > 0 && still > 600);
        }, limits, () => $"{loaded} loaded");
    }

    /// <summary>
    /// The record texts go in as they are, so callers must pass valid JSON; a count of 0 gives an
    /// empty data array.
    /// </summary>
    private static string Records(int count, Func<int, string> record) =>
        "{\"data\":[" + string.Join(",", Enumerable.Range(0, count).Select(record)) + "]}";

    /// <summary>
    /// There is no done test, so the run uses up its frames unless the time limit comes first.
    /// </summary>
    private static void Document(string name, string body, int frames = 600) =>
        Measure(name, route => path => path.StartsWith("/api/campaigns", StringComparison.Ordinal) ? PoleRunner.Campaigns.Tests.Service.Answer.Body(body) : route(path), null, frames);

    private static void Ledger(string name, int ids, Func<int, string>? id = null)
    {
        // The u prefix keeps the ids apart from c0, the one campaign the list returns. A document
        // asked for by id comes back with empty data, so this measures the ledger and its requests
        // and no records.
        id ??= i => "u" + i;
        var ledger = "{\"campaigns\":[" + string.Join(",", Enumerable.Range(0, ids).Select(i => $"\"{id(i)}\"")) + "]}";
        Measure(name, route => path => path.Split('?')[0] switch
        {
            "/api/unlocked" => PoleRunner.Campaigns.Tests.Service.Answer.Body(ledger),
            "/api/campaigns" => PoleRunner.Campaigns.Tests.Service.Answer.Body(Records(1, i => $"{{\"campaignId\":\"c{i}\",\"timestamp\":\"v1\"}}")),
            "/api/campaign" => PoleRunner.Campaigns.Tests.Service.Answer.Body("{\"data\":[]}"),
            _ => route(path),
        }, null, 900);
    }

    private static void Logo(string name, byte[] png) => Files(name, png, null);

    private static void Model(string name, byte[] obj)
    {
        // The material file is a minimal one with a single red material; the weight of the case is
        // in the OBJ text.
        var container = ContainerPacker.Pack(new ModelPart("m.obj", obj), new ModelPart("m.mtl", Encoding.ASCII.GetBytes("newmtl m\nKd 1 0 0\n")), []);
        // Whole-number division, so a container below 1 MiB is shown as 0 MiB.
        Files(name + $" ({container.Length / MiB} MiB)", null, container);
    }

    /// <summary>
    /// Serves one campaign that names both a logo and a model. The one passed as null falls through
    /// to the default "ok" text.
    /// </summary>
    private static void Files(string name, byte[]? logo, byte[]? container)
    {
        string? site = null;
        Measure(name, route => path => path.Split('?')[0] switch
        {
            "/api/campaigns" => PoleRunner.Campaigns.Tests.Service.Answer.Body($"{{\"data\":[{{\"campaignId\":\"c1\",\"timestamp\":\"v1\",\"campaignLength\":99999999,\"logo\":\"{site}/logo.png\",\"asset3d\":\"{site}/model.bin\"}}]}}"),
            "/logo.png" when logo is not null => PoleRunner.Campaigns.Tests.Service.Answer.Bytes(logo),
            "/model.bin" when container is not null => PoleRunner.Campaigns.Tests.Service.Answer.Bytes(container),
            _ => route(path),
        }, address => site = address, 60 * 40, view => view.Loader.OnMemoryData?.MemoryDataList is [{ } c] && (container is null || c.Asset3d is not null));
    }

    private static void Answer(string name, string endpoint, Action<CouponServiceView> ask)
    {
        var body = new string('t', 4 * MiB);
        CouponServiceView? asked = null;
        // The done callback serves as a hook here: it asks once, after the first measured step,
        // when the scene is up. It returns false so that the run keeps its 300 frames and the
        // reply is handled within them.
        Measure(name, route => path => path.StartsWith(endpoint, StringComparison.Ordinal) ? PoleRunner.Campaigns.Tests.Service.Answer.Body(body, type: "text/plain") : route(path), null, 300, view =>
        {
            if (asked is null)
            {
                asked = view;
                ask(view);
            }

            return false;
        });
    }

    /// <summary>
    /// known receives the server's address before any service exists, done is asked after each
    /// measured step, and extra supplies text for the report and raises the time limit from 120 to
    /// 600 s.
    /// </summary>
    private static void Measure(string name, Func<Func<string, Answer>, Func<string, Answer>> route, Action<string>? known, int frames, Func<CouponServiceView, bool>? done = null, ReplyLimits? limits = null, Func<string>? extra = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "polerunner-bench-hostile-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        using var server = new TestServer(route(_ => PoleRunner.Campaigns.Tests.Service.Answer.Body("ok", type: "text/plain")));
        known?.Invoke(server.BaseAddress);
        using var http = new HttpService();
        // These statics still hold what the case before left in them, so they are set back before
        // a new scene is built.
        CloseIfTermsAccepted.PrivacyPolicyAccepted = false;
        FireBaseInitializer.FirebaseInitialized = false;
        LoadAllCampaigns.TotalLoadCount = 0;
        LoadImagesOnCouponSelectionPanel.Loading = true;
        var host = new HeadlessHost();
        var engine = host.Engine;
        engine.SetService(DataFolder.Resolve(folder));
        engine.SetService<IPreferences>(new PreferenceStore(folder));
        engine.SetService<IHttpService>(http);
        engine.SetService<IWorkPool>(new WorkPool());
        engine.SetService<IAnalyticsSink>(new AnalyticsLog(folder));
        engine.SetService(CouponServiceOptions.ForServer(server.BaseAddress, "demo"));
        if (limits is not null)
        {
            engine.SetService(limits);
        }

        CouponServiceView? view = null;
        engine.Scenes.Register(0, e => view = CouponServiceBuilder.Build(e));
        engine.Scenes.LoadNow(0);
        // The scene's first frame is stepped here so that its start-up work stays out of the
        // figures.
        host.Step();
        using var diagnostic = new FileLogSink(folder);
        PoleRunner.Platform.Diagnostics.Log.AddSink(diagnostic);
        // GetGCMemoryInfo reports the heap as of the last collection, so one is forced to get a
        // current baseline.
        GC.Collect();
        var baseline = GC.GetGCMemoryInfo().HeapSizeBytes;
        // Counts the whole process, so what the workers and the test server allocate is in the
        // figure too.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        long peak = 0;
        var longest = 0.0;
        var total = Stopwatch.StartNew();
        var steps = new List<(int Frame, double Ms)>();
        // Given after the baseline is taken, since this is what sets off the work to be measured.
        CloseIfTermsAccepted.PrivacyPolicyAccepted = true;
        for (var frame = 0; frame < frames && total.Elapsed < TimeSpan.FromSeconds(extra is null ? 120 : 600); frame++)
        {
            // Covers the step alone, without the sleep or the done test.
            var watch = Stopwatch.StartNew();
            host.Step();
            longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
            steps.Add((frame, watch.Elapsed.TotalMilliseconds));
            if (frame % 500 == 499 && Environment.GetEnvironmentVariable("BENCH_STEPS") is not null)
            {
                Console.WriteLine($"    frame {frame + 1}: step {watch.Elapsed.TotalMilliseconds:F2} ms, {engine.Routines.Count} routines, {LoadAllCampaigns.TotalLoadCount} passes");
            }

            // Moves when a collection has taken place, so this is the largest heap a collection
            // has seen and not the true peak between two.
            peak = Math.Max(peak, GC.GetGCMemoryInfo().HeapSizeBytes);
            if (done?.Invoke(view!) == true)
            {
                break;
            }

            // Gives the workers and the server time to get on; frames here aren't paced to 60 per
            // second.
            Thread.Sleep(2);
        }

        var used = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        if (Environment.GetEnvironmentVariable("BENCH_STEPS") is not null)
        {
            Console.WriteLine("    longest steps: " + string.Join(" ", steps.OrderByDescending(p => p.Ms).Take(5).Select(p => $"#{p.Frame}={p.Ms:F2}")) + $"; GCs gen0/1/2 so far {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        }

        PoleRunner.Platform.Diagnostics.Log.RemoveSink(diagnostic);
        // Turns the absolute peak into growth; with no collection since the baseline it comes out
        // as 0.
        peak -= baseline;
        // Collected again so that kept shows what is still held and not garbage waiting to be
        // freed.
        GC.Collect();
        var kept = (GC.GetGCMemoryInfo().HeapSizeBytes - baseline) / (double)MiB;
        if (extra is not null)
        {
            // extra is called after the run because its counts are final by then.
            name += $" ({extra()}, heap kept {kept:F0} MiB)";
        }

        var stored = new FileInfo(Path.Combine(folder, "Data", "campaigns.dat"));
        Console.WriteLine($"  {name,-48} {longest,8:F1} ms  {used / (double)MiB,7:F0} MiB  heap growth {peak / (double)MiB,5:F0} MiB  campaigns.dat {(stored.Exists ? stored.Length / 1024 : 0)} KiB  {total.Elapsed.TotalSeconds:F1} s");
        CloseIfTermsAccepted.PrivacyPolicyAccepted = false;
        DeleteWhenWritten(folder);
    }

    // The stored document is written on a worker, which may still be at it.
    private static void DeleteWhenWritten(string folder)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
                return;
            }
            catch (IOException) when (attempt < 50)
            {
                // Up to 50 waits of 100 ms, about 5 s; after that the filter no longer matches and
                // the exception goes to the caller.
                Thread.Sleep(100);
            }
        }
    }

    private static byte[] Noise(int side)
    {
        var pixels = new byte[side * side * 4];
        // Seeded with the side, so a given size yields the same image in every run.
        new Random(side).NextBytes(pixels);
        return TestPng.Rgba(side, side, pixels);
    }

    private static byte[] Parts(int count)
    {
        var text = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            // Negative OBJ indices count back from the latest vertex, so -3 -2 -1 are the three
            // just written and the same face line fits every part.
            text.Append("o p").Append(i).Append("\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf -3 -2 -1\n");
        }

        return Encoding.ASCII.GetBytes(text.ToString());
    }

    private static byte[] Grid(int side)
    {
        var text = new StringBuilder("o Body\n");
        for (var z = 0; z < side; z++)
        {
            for (var x = 0; x < side; x++)
            {
                text.Append("v ").Append(x).Append(' ').Append((x * z) % 7).Append(' ').Append(z).Append('\n');
            }
        }

        for (var z = 0; z + 1 < side; z++)
        {
            for (var x = 0; x + 1 < side; x++)
            {
                // OBJ counts vertices from 1, row by row. With side 900, x = 0 and z = 1, a is 901
                // and the cell's triangles are 901 902 1802 and 901 1802 1801.
                var a = (z * side) + x + 1;
                text.Append("f ").Append(a).Append(' ').Append(a + 1).Append(' ').Append(a + side + 1).Append('\n');
                text.Append("f ").Append(a).Append(' ').Append(a + side + 1).Append(' ').Append(a + side).Append('\n');
            }
        }

        return Encoding.ASCII.GetBytes(text.ToString());
    }
}
