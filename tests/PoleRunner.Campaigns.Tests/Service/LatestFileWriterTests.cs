/*
 * Checks that a file writer keeps one write waiting and lets newer contents replace what that
 * write will store. The test's pool holds its work until RunAll, so the state between handing over
 * and writing can be inspected.
 */
using PoleRunner.Platform.Services;
using Zendry;

namespace PoleRunner.Campaigns.Tests.Service;

public sealed class LatestFileWriterTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Contents_handed_over_while_a_write_waits_end_in_one_write_of_the_newest()
    {
        var path = Path.Combine(_temp.Root, "campaigns.dat");
        var pool = new HeldWorkPool();
        var writer = LatestFileWriter.For(path);

        foreach (var n in new[] { 1, 2, 3 })
        {
            // The passes hand over c0, then c0 and c1, then c0 to c2, so the length read back
            // tells which contents reached the disk.
            DownloadDocumentFormat[] records = [.. Enumerable.Range(0, n).Select(i => new DownloadDocumentFormat { campaignId = "c" + i })];
            writer.Write(pool, () => CampaignJson.Write(new DownloadDataStructure { data = records }));
        }

        Assert.False(File.Exists(path));
        Assert.Equal(1, pool.Waiting);

        pool.RunAll();
        Assert.True(writer.Written.IsCompleted);
        Assert.Equal(["c0", "c1", "c2"], CampaignJson.ReadDocument(FileManager.GetFile(path))!.data!.Select(r => r.campaignId));

        // The first write has finished by now, so this one must queue afresh instead of counting
        // as already waiting.
        writer.Write(pool, () => CampaignJson.Write(new DownloadDataStructure { data = [new DownloadDocumentFormat { campaignId = "later" }] }));
        pool.RunAll();
        Assert.Equal(["later"], CampaignJson.ReadDocument(FileManager.GetFile(path))!.data!.Select(r => r.campaignId));
    }
}
