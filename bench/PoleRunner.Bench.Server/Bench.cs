/*
 * Measures one campaign store over HTTP: it starts the server in this process on a temporary data
 * directory, adds a campaign of its own through the admin, then sends requests from a single load
 * generator. The phases run one after another because they share the server, the store and the
 * processor; each measured result is printed and kept in that order for the caller. The server is
 * disposed on leaving the try block, before the finally block flushes the request log and deletes
 * the directory.
 */
using PoleRunner.CampaignServer;
using PoleRunner.CampaignServer.Admin;
using PoleRunner.CampaignServer.Storage;

namespace PoleRunner.Bench.Server;

/// <summary>One storage's phases: warm-up, then each endpoint under its load, each result printed as it ends.</summary>
internal static class Bench
{
    public static async Task<IReadOnlyList<LoadResult>> RunAsync(CampaignStorage storage, string? connection, TimeSpan phase, int workers)
    {
        var name = storage.ToString().ToLowerInvariant();
        var dataDir = Path.Combine(Path.GetTempPath(), "polerunner-bench-server-" + Guid.NewGuid().ToString("N"));
        var logPath = Path.Combine(dataDir, "requests.log");
        Directory.CreateDirectory(dataDir);
        await using var log = new StreamWriter(logPath);
        var options = new CampaignServerOptions
        {
            DataDir = dataDir,
            Storage = storage,
            ConnectionString = connection,
            Log = log.WriteLine,
            Limits = new ServerLimits { RequestsPerClientPerSecond = 0, ConnectionsPerClient = 0 },
        };
        var results = new List<LoadResult>();
        try
        {
            await using var server = await CampaignServer.CampaignServer.StartAsync(options);
            var admin = new CampaignAdmin(server.Store, CampaignStores.Files(options), TimeProvider.System);
            // Keeps campaign and user ids apart from those of earlier runs in a database that
            // outlives the process; AddAsync refuses an id already stored.
            var run = Guid.NewGuid().ToString("N")[..8];
            var tokenCampaign = "bench-tokens-" + run;
            var demo = DemoSponsorsInput(tokenCampaign);
            await admin.AddAsync(demo, CancellationToken.None);
            using var load = new LoadGenerator(server.BaseAddress);

            // Cycles through 5000 device ids, so numbers 1 and 5001 both ask as device-1.
            string Document(long i) => $"api/campaigns?gameid=pole-runner&userid=device-{i % 5000}";
            // Ignores the number: each request asks about the same campaign, and a reply other
            // than 200 counts as an error.
            string CanEarn(long i) => "api/can-earn?campaignid=demo-kitewind&gameid=pole-runner";
            string Token(long i) => $"api/token-earned?userid={run}-user-{i}&campaignid={tokenCampaign}&gameid=pole-runner";

            // Long enough for the JIT's second tier to replace the first on every hot path.
            foreach (var warm in new Func<long, string>[] { CanEarn, Document, Token })
            {
                // The result is dropped, so warm-up adds about 9 s per storage (three paths of 3
                // s) whatever the phase length.
                await load.ClosedLoopAsync(warm, workers, TimeSpan.FromSeconds(3));
            }

            // The floor: a fixed page through the same stack without the database, at the document's pace;
            // what it shows in p99 is the machine and the stack, not the store.
            results.Add(Print(name, "fixed page", "2000/s paced", await load.OpenLoopAsync(_ => "privacy", 2000, phase)));
            results.Add(Print(name, "can-earn", $"{workers} concurrent", await load.ClosedLoopAsync(CanEarn, workers, phase)));
            results.Add(Print(name, "document", "2000/s paced", await load.OpenLoopAsync(Document, 2000, phase)));
            results.Add(Print(name, "document", $"{workers} concurrent", await load.ClosedLoopAsync(Document, workers, phase)));
            // A 5 s phase schedules 1000 * 5 = 5000 requests; one that falls due while 1024 are
            // outstanding is not sent and counts as an error with infinite latency.
            results.Add(Print(name, "token-earned", "1000/s paced", await load.OpenLoopAsync(Token, 1000, phase)));
            results.Add(Print(name, "token-earned", $"{workers} concurrent", await load.ClosedLoopAsync(Token, workers, phase)));
        }
        finally
        {
            await log.FlushAsync();
            Directory.Delete(dataDir, recursive: true);
        }

        return results;
    }

    private static LoadResult Print(string storage, string endpoint, string mode, (long Requests, long Errors, double Seconds, double[] Latencies) run)
    {
        var result = new LoadResult(storage, endpoint, mode, run.Requests, run.Errors, run.Seconds, run.Latencies);
        Console.WriteLine(result);
        return result;
    }

    // A campaign with coupons enough for every token the bench sends.
    private static NewCampaign DemoSponsorsInput(string id)
    {
        var demo = CampaignServer.Demo.DemoSponsors.Campaigns("pole-runner", DateTimeOffset.UtcNow.AddDays(1))[0];
        // This is the largest count the admin accepts; one more and AddAsync would throw.
        return demo with { CampaignId = id, TotalCoupons = CampaignAdmin.MaxTotalCoupons };
    }
}
