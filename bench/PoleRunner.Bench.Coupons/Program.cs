using System.Diagnostics;
using PoleRunner.Bench;
using PoleRunner.CampaignServer;
using PoleRunner.Game;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Bench.Coupons;

/// <summary>
/// The coupon feature's main-thread cost in the real game, headless, against the campaign server with
/// its demo sponsors: the bot accepts consent, plays for coupons and moves on for a number of levels
/// (5 by default). Every frame is timed; the frames that place the logo pickups (the play button) and
/// that build the panel's model preview (the frame after a campaign is shown) are reported apart, and so is the
/// frame in which the selection first shows, with its share of compiling first-used code and of collecting.
/// Usage: PoleRunner.Bench.Coupons [--levels N]
/// </summary>
internal static class Program
{
    private const string GameId = "pole-runner";

    private static async Task<int> Main(string[] args)
    {
        var levels = args.Length == 2 && args[0] == "--levels" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;
        var folder = Path.Combine(Path.GetTempPath(), "polerunner-bench-coupons-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await CampaignServer.CampaignServer.StartAsync(new CampaignServerOptions { DataDir = Path.Combine(folder, "server"), DemoGameId = GameId });
            await WarmUp(server.BaseAddress);
            return Run(folder, server.BaseAddress.AbsoluteUri, levels);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The server shares this process: its first answer to each request compiles its code and fills its caches on
    // worker threads, and those pauses are not the game's. One round of the game's requests first keeps them out.
    private static async Task WarmUp(Uri server)
    {
        using var http = new HttpClient { BaseAddress = server };
        foreach (var path in new[] { "campaigns", "unlocked", "eligibility", "can-earn", "game-played", "token-earned" })
        {
            using var reply = await http.GetAsync($"api/{path}?gameid={GameId}&userid=bench-warm-up&campaignid=warm-up");
        }
    }

    private static int Run(string folder, string server, int levels)
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        using var devices = HostDevices.Headless(DataFolder.Resolve(Path.Combine(folder, "game")));
        engine.SetService(CouponServiceOptions.ForServer(server, GameId));
        using var session = GameBootstrap.Start(engine, new GameOptions { Seed = 3, Autoplay = true }, devices);

        var placing = new List<double>();
        var previews = new List<double>();
        var all = new List<double>();
        var watch = new Stopwatch();
        var previewNext = false;
        var pickupsBefore = 0;
        (double Ms, double JitMs, int Methods, double GcMs)? selection = null;
        for (var frame = 0; frame < 60 * 60 * 20 && engine.Scenes.LoadCount <= levels; frame++)
        {
            var previewFrame = previewNext;
            var displays = LoadImagesOnCouponSelectionPanel.CouponCollectionCount;
            var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            var methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var gc = GC.GetTotalPauseDuration();
            watch.Restart();
            host.Step();
            var ms = watch.Elapsed.TotalMilliseconds;
            all.Add(ms);
            if (selection is null && LoadImagesOnCouponSelectionPanel.CouponCollectionCount > displays)
            {
                // The frame in which the selection first shows: how much of it is compiling code used for the first time, and collecting.
                selection = (ms, (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds,
                    (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - methods), (GC.GetTotalPauseDuration() - gc).TotalMilliseconds);
            }

            var pickups = engine.Roots.Count(r => r.GetComponent<LogoCoupons>() is not null);
            if (pickups > pickupsBefore)
            {
                placing.Add(ms);
            }

            if (previewFrame)
            {
                previews.Add(ms);
            }

            pickupsBefore = pickups;
            previewNext = engine.FindAll<ShowCouponInformation>().Any(i => i.ParentTransform is { } h && h.Transform.ChildCount == 0 && i.RefData?.Asset3d is not null);
            if (frame % 8 == 0)
            {
                Thread.Sleep(1);
            }
        }

        if (selection is { } first)
        {
            Console.WriteLine($"first selection frame: {first.Ms:F2} ms, of it compiling {first.Methods} methods {first.JitMs:F2} ms, collecting {first.GcMs:F2} ms");
        }

        Console.WriteLine("placing: " + string.Join(" ", placing.Select(p => p.ToString("F2", System.Globalization.CultureInfo.InvariantCulture))) + "; previews: " + string.Join(" ", previews.Select(p => p.ToString("F2", System.Globalization.CultureInfo.InvariantCulture))));
        all.Sort();
        Console.WriteLine($"{session.AutoPlayer!.Wins} levels won, {session.AutoPlayer.Losses} lost; {placing.Count} placements, {previews.Count} previews timed");
        Figure.Info("coupons: median frame step", all[all.Count / 2], "ms");
        var placed = Figure.Print("coupons: longest step placing the logos", placing.DefaultIfEmpty(double.NaN).Max(), "ms", 8, atMost: true);
        var shown = Figure.Print("coupons: longest step building the preview", previews.DefaultIfEmpty(double.NaN).Max(), "ms", 8, atMost: true);
        return placing.Count > 0 && previews.Count > 0 && placed && shown ? 0 : 1;
    }
}
