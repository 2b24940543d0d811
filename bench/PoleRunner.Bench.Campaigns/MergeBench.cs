/*
 * Times the steps a sync goes through when a large campaign document arrives: choosing what to
 * fetch, merging, adding one campaign with the lookups kept, and writing the result as JSON. Run
 * builds both documents in memory, with no server or disk involved, and has Median repeat each
 * step and return its median and best time.
 */
using System.Diagnostics;
using Zendry;

namespace PoleRunner.Bench.Campaigns;

/// <summary>Times the fetch-list choice and the merge for a 10,000-campaign document against 10,000 stored ones.</summary>
internal static class MergeBench
{
    private const int Count = 10_000;

    public static void Run(int rounds)
    {
        var stored = Enumerable.Range(0, Count).Select(i => Record("c" + i, "v1")).ToArray();

        // The server lists 9,000 of them, a tenth of those changed, and 1,000 new ones.
        var received = Enumerable.Range(1000, Count)
            .Select(i => Record("c" + i, i % 10 == 0 ? "v2-" + i : "v1"))
            .ToArray();
        var storedDocument = new DownloadDataStructure { data = stored };
        var receivedDocument = new DownloadDataStructure { data = received };

        var fetch = Median(rounds, () => CampaignMerge.FetchList(receivedDocument, storedDocument));
        var merge = Median(rounds, () => CampaignMerge.Merge(stored, received));
        var kept = new StoredCampaigns();
        // Merging an empty list first builds the lookups outside the timing.
        var keptStored = kept.Merge(stored, [], int.MaxValue, out _);
        // Each round merges into the result of the round before. The untimed first call in Median
        // brings the campaign in, so the timed rounds hand in an id that was merged before.
        var one = Median(rounds, () => keptStored = kept.Merge(keptStored, [Record("one-more", "v1")], int.MaxValue, out _));
        var merged = CampaignMerge.Merge(stored, received);
        // Runs a quarter of the rounds but at least three: 20 rounds give 5, and 8 give 3.
        var write = Median(Math.Max(3, rounds / 4), () => CampaignJson.Write(new DownloadDataStructure { data = merged }));
        Console.WriteLine($"campaign merge, {Count:N0} received into {Count:N0} stored ({merged.Length:N0} after):");
        Console.WriteLine($"  fetch list      {fetch.Median,8:F2} ms median, {fetch.Best:F2} best  ({CampaignMerge.FetchList(receivedDocument, storedDocument).Count:N0} to fetch)");
        Console.WriteLine($"  merge           {merge.Median,8:F2} ms median, {merge.Best:F2} best  (target <= 10 ms)");
        Console.WriteLine($"  one more, kept  {one.Median,8:F2} ms median, {one.Best:F2} best  (one campaign into {Count:N0}, lookups kept from the merge before, as the sync merges)");
        Console.WriteLine($"  JSON of result  {write.Median,8:F2} ms median, {write.Best:F2} best  (campaigns.dat, written on a worker after each merge)");
    }

    private static DownloadDocumentFormat Record(string id, string timestamp) => new()
    {
        campaignId = id,
        logo = "https://cdn.example/" + id + "/logo.png",
        companyName = "Sponsor " + id,
        description = "Ten percent off everything",
        couponCode = "CODE-" + id,
        url = "https://example/" + id,
        totalCoupons = 100,
        campaignLength = 86_400_000,
        winningFrequency = 0.5f,
        asset3d = "https://cdn.example/" + id + "/model.bin",
        targetCountry = "everywhere",
        instruction = "Show the code at the till",
        timestamp = timestamp,
    };

    private static (double Median, double Best) Median<T>(int rounds, Func<T> work)
    {
        // One untimed call takes the compilation cost.
        work();
        var times = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            GC.KeepAlive(work());
            times.Add(watch.Elapsed.TotalMilliseconds);
        }

        times.Sort();
        // Needs at least one round. For an even count the upper middle is taken, so 4 rounds give
        // the third fastest.
        return (times[times.Count / 2], times[0]);
    }
}
