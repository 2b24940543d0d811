/*
 * Checks the count made on a reply's raw bytes and its use in ParsedReply. The first test calls
 * the counter directly with small bodies; the second passes a finished request through ParsedReply
 * and measures what that allocates.
 */
using System.Text;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;
using Zendry;

namespace PoleRunner.Campaigns.Tests.Service;

/// <summary>A reply's entries are counted before it is parsed, and a reply of too many is never built.</summary>
public sealed class ReplyEntryCountTests
{
    /// <summary>
    /// Only the named array directly inside the top-level object counts, and a nested array or
    /// object is one entry, so [[1,2,3,4],{...}] holds two. Counting ends once the bound is passed:
    /// the cut body with 1,2,3 is already over 2, while the one with 1,2 is not. Text that is not
    /// JSON is never over, which leaves its rejection to the parser.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[{},{},{}]}", 2, true)]
    [InlineData("{\"data\":[{},{},{}]}", 3, false)]
    [InlineData("\uFEFF{\"data\":[1,2,3]}", 2, true)]
    [InlineData("{\"data\":[[1,2,3,4],{\"data\":[1,2,3,4]}]}", 2, false)]
    [InlineData("{\"other\":[1,2,3],\"data\":[1]}", 2, false)]
    [InlineData("{\"x\":{\"data\":[1,2,3]}}", 2, false)]
    [InlineData("[{\"data\":[1,2,3]}]", 2, false)]
    [InlineData("{\"data\":[1,2,3,", 2, true)]
    [InlineData("{\"data\":[1,2", 2, false)]
    [InlineData("not json", 0, false)]
    public void Entries_of_the_top_level_array_are_counted_up_to_one_past_the_bound(string body, int most, bool over)
    {
        Assert.Equal(over, JsonEntryCount.IsOver(Encoding.UTF8.GetBytes(body), "data", most));
    }

    [Fact]
    public void A_ledger_of_more_ids_than_allowed_is_refused_without_being_decoded_or_parsed()
    {
        // 200,000 ids in 2.6 MB, under the byte bound: parsed, they made 200,000 strings before the count was seen.
        var body = Encoding.UTF8.GetBytes("{\"campaigns\":[" + string.Join(",", Enumerable.Range(0, 200_000).Select(i => $"\"u{i}\"")) + "]}");
        var host = new HeadlessHost();
        // The work has to run on this thread, because the allocation counter below covers the
        // calling thread alone.
        host.Engine.SetService<IWorkPool>(new InlineWorkPool());
        var request = WebRequest.Finished("http://127.0.0.1/api/unlocked", new WebReply(200, body));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var parsed = ParsedReply<SavedCouponData>.Start(host.Engine, request, CampaignJson.ReadLedger, "campaigns", ReplyLimits.MostRecords);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(parsed.TooMany);
        Assert.Null(parsed.Value);
        Assert.StartsWith("{\"campaigns\":[\"u0\",\"u1\"", parsed.Shown, StringComparison.Ordinal);
        // Shown holds the first LoggedChars characters and then the number left out. The body is
        // ASCII, so its byte length can be used for characters.
        Assert.EndsWith($"({body.Length - ParsedReply<SavedCouponData>.LoggedChars} more bytes)", parsed.Shown, StringComparison.Ordinal);
        // The limit is 262,144 bytes. Decoding the body into one string would already take several
        // megabytes, so this fails if the count comes after decoding.
        Assert.InRange(allocated, 0, 256 << 10);
    }
}
