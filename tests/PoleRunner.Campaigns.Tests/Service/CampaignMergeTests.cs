/*
 * Specifies how received campaigns are merged into stored ones and which of them have to be
 * fetched. Records turns a compact "id:timestamp" list into documents and Show turns the result
 * back into such text, so each case compares two strings, order included. Merging is tested
 * through the static CampaignMerge and through StoredCampaigns, which keeps its lookups between
 * calls and must give the same result. The last test guards the running time on large lists.
 */
using Zendry;

namespace PoleRunner.Campaigns.Tests.Service;

public sealed class CampaignMergeTests
{
    // "id:timestamp" records; an empty id or timestamp stands for an absent one.
    private static DownloadDocumentFormat[] Records(string list) =>
        [.. list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split(':')).Select((p, i) => new DownloadDocumentFormat
        {
            campaignId = p[0].Length == 0 ? null! : p[0],
            timestamp = p[1].Length == 0 ? null! : p[1],
            totalCoupons = i,
        })];

    /// <summary>
    /// A null id or timestamp prints as nothing, so ":1" survives the trip through Records and
    /// back. totalCoupons is not shown and therefore not compared.
    /// </summary>
    private static string Show(IEnumerable<DownloadDocumentFormat> records) =>
        string.Join(' ', records.Select(r => $"{r.campaignId}:{r.timestamp}"));

    /// <summary>
    /// A timestamp counts as seen if any stored record holds it, whatever its id: A:2 leaves A:1
    /// alone while B:2 is present. In "B:9 A:2" B is replaced first, which frees timestamp 2, so A
    /// then changes as well. With duplicate ids only the first record is replaced, as A:9 shows.
    /// </summary>
    [Theory]
    [InlineData("A:1 B:2", "C:3 A:1", "A:1 B:2 C:3")]
    [InlineData("A:1 B:2", "B:5", "A:1 B:5")]
    [InlineData("A:1 B:2", "A:2", "A:1 B:2")]
    [InlineData("A:1 A:7 B:2", "A:9", "A:9 A:7 B:2")]
    [InlineData("A:1", "C:3 C:4", "A:1 C:4")]
    [InlineData("A:1 B:2", "B:9 A:2", "A:2 B:9")]
    [InlineData(":1 B:", ":5 C:", ":5 B: C:")]
    public void A_merge_keeps_positions_appends_new_ids_and_replaces_only_for_an_unseen_timestamp(string stored, string received, string merged)
    {
        Assert.Equal(merged, Show(CampaignMerge.Merge(Records(stored), Records(received))));
    }

    [Theory]
    [InlineData("A:1 B:2", "C:3 A:2 C:4 B:1 D:2")]
    [InlineData("", "A:1 A:2 B:2 A:3")]
    [InlineData("A:1 A:7", "A:7 A:9 :1 :2")]
    public void One_merge_of_several_records_equals_one_merge_after_each_with_lookups_fresh_or_kept(string stored, string received)
    {
        // The sync merges campaigns that had nothing to fetch together, and keeps its lookups between merges.
        var one = Records(received);
        // Each record is merged alone into the result of the one before, which gives the reference
        // for the other two ways.
        var each = one.Aggregate(Records(stored), (merged, x) => CampaignMerge.Merge(merged, [x]));
        var kept = new StoredCampaigns();
        // The unlimited capacity keeps refusals out of the comparison.
        var eachKept = one.Aggregate(Records(stored), (merged, x) => kept.Merge(merged, [x], int.MaxValue, out _));
        Assert.Equal(Show(each), Show(CampaignMerge.Merge(Records(stored), one)));
        Assert.Equal(Show(each), Show(eachKept));

        // Handed another array than its last result, it starts its lookups again.
        Assert.Equal(Show(CampaignMerge.Merge(Records(stored), one)), Show(kept.Merge(Records(stored), one, int.MaxValue, out _)));
    }

    /// <summary>
    /// Refusals are counted per received record, not per id: D:1 and D:2 both find the store full
    /// and give 2. In the first row C takes the last of three places, B is still replaced, and only
    /// D is refused.
    /// </summary>
    [Theory]
    [InlineData("A:1 B:2", "C:3 B:5 D:4", 3, "A:1 B:5 C:3", 1)]
    [InlineData("A:1 B:2 C:3", "D:1 D:2 A:9", 3, "A:9 B:2 C:3", 2)]
    public void A_merge_into_a_full_store_still_replaces_changed_campaigns_but_appends_none(string stored, string received, int capacity, string merged, int refused)
    {
        Assert.Equal(merged, Show(CampaignMerge.Merge(Records(stored), Records(received), capacity, out var left)));
        Assert.Equal(refused, left);
    }

    /// <summary>
    /// Only the first reference record of an id decides. Against "A:1 A:2" a received A:2 is
    /// fetched, because the first A has timestamp 1.
    /// </summary>
    [Theory]
    [InlineData("", "A:1 B:2", "A:1 B:2")]
    [InlineData("A:1 B:2", "A:1 B:3 C:1", "B:3 C:1")]
    [InlineData("A:1 A:2", "A:2", "A:2")]
    [InlineData(":1", ":1 :2", ":2")]
    public void The_fetch_list_holds_the_received_campaigns_that_are_new_or_changed_against_the_first_record_of_each_id(string reference, string received, string fetched)
    {
        var referenceDocument = new DownloadDataStructure { data = Records(reference) };
        Assert.Equal(fetched, Show(CampaignMerge.FetchList(new DownloadDataStructure { data = Records(received) }, referenceDocument)));
    }

    [Fact]
    public void Merging_and_choosing_among_fifty_thousand_campaigns_stays_far_from_a_nested_scan()
    {
        // A nested scan would compare 2.5 billion pairs here; hash lookups take a few tens of milliseconds.
        const int count = 50_000;
        var stored = Enumerable.Range(0, count).Select(i => new DownloadDocumentFormat { campaignId = "c" + i, timestamp = "v1" }).ToArray();
        // The ids run from c25000 to c74999, so half of them are already stored. Odd numbers carry
        // a timestamp of their own and even ones keep "v1".
        var received = Enumerable.Range(count / 2, count).Select(i => new DownloadDocumentFormat { campaignId = "c" + i, timestamp = i % 2 == 0 ? "v1" : "v2-" + i }).ToArray();
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var merged = CampaignMerge.Merge(stored, received);
        var fetch = CampaignMerge.FetchList(new DownloadDataStructure { data = received }, new DownloadDataStructure { data = stored });

        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 2);
        // The merge adds the 25,000 new ids to the 50,000 stored, which makes 75,000. The fetch
        // list holds those 25,000 and the 12,500 odd ones among the stored ids, which makes
        // 37,500.
        Assert.Equal(count + (count / 2), merged.Length);
        Assert.Equal((count / 2) + (count / 4), fetch.Count);
    }
}
