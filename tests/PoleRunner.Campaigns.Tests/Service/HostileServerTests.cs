/*
 * Gives the campaign sync replies that are too long, too slow, badly named or full of addresses
 * that fail, and checks that the damage stays bounded while usable campaigns are still stored and
 * loaded. Tests override answers or records on the CampaignSite, run a CouponWorld against it and
 * compare the store, the loader's memory, the request paths and the log. Some pass their own
 * ReplyLimits, to reach a bound with little data or to lift one out of the way. Worlds without an
 * address read the store alone, and there the test has to ask for loading itself.
 */
using PoleRunner.Platform.Diagnostics;
using Zendry;

namespace PoleRunner.Campaigns.Tests.Service;

/// <summary>Replies a broken or hostile campaign server may give, against the campaign sync.</summary>
public sealed class HostileServerTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly CampaignSite _site = new();

    public void Dispose()
    {
        _site.Dispose();
        _temp.Dispose();
    }

    private string Folder => _temp.Root;

    [Fact]
    public void A_long_document_of_campaigns_with_nothing_to_fetch_is_stored_by_a_few_merges_and_passes()
    {
        // Merged, written and loaded one by one, these froze the game for hours within one frame.
        var records = Enumerable.Range(0, 10_000).Select(i => _site.Record("c" + i) with { logo = "", asset3d = "" }).ToArray();
        _site.Override("/api/campaigns", _ => Answer.Body(CampaignJson.Write(new DownloadDataStructure { data = records })));
        using var log = Log.Capture();
        // The store bound is raised to the size of the document, so that it does not cut the list
        // before the merging is tested.
        using var world = new CouponWorld(Folder, _site.BaseAddress, limits: ReplyLimits.Default with { MostStored = 10_000 });
        world.Accept();
        // With 600 frames for 10,000 campaigns, a sync that spent a frame on each would fail here.
        world.RunUntil(() => world.Downloader._existingData.data?.Length == 10_000, maxFrames: 600);
        world.Host.Step(120);

        Assert.Equal(records.Select(r => r.campaignId), world.Stored().Select(r => r.campaignId));
        Assert.InRange(LoadAllCampaigns.TotalLoadCount, 1, LoadAllCampaigns.MostPassesAlive);

        // Twenty thousand refused addresses: a few named, the rest counted in a line or two per frame.
        Assert.Equal(RefusedRecords.Named, log.Lines.Count(l => l.Contains("not fetched, not an absolute", StringComparison.Ordinal)));
        var counted = log.Lines.Where(l => l.Contains(" more refusals ", StringComparison.Ordinal)).ToList();
        Assert.InRange(counted.Count, 1, 20);
        // Each record has an empty logo and an empty model address, which makes 20,000 refusals.
        // The ten named in lines of their own leave 19,990, and each counting line starts with its
        // share of them.
        Assert.Equal(19_990, counted.Sum(l => int.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.DoesNotContain(_site.ContentPaths, p => p.StartsWith("/files/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_document_of_many_campaigns_whose_logos_fail_starts_a_few_passes_and_still_loads_every_campaign_in_order()
    {
        // Each failed logo ends in a merge a frame or two later; a pass per merge would leave one pass per campaign walking.
        // The refusals are waited for between frames: a busy machine that spread them over more frames would start
        // a pass more for each 1.8 s of merges (a pass is started whenever none is waiting), and the bound would race.
        var refused = TestServer.RefusingAddress();
        var records = Enumerable.Range(0, 60).Select(i => _site.Record("c" + i) with { logo = refused + "/logo.png", asset3d = "" }).ToArray();
        _site.Override("/api/campaigns", _ => Answer.Body(CampaignJson.Write(new DownloadDataStructure { data = records })));
        using var world = new CouponWorld(Folder, _site.BaseAddress);
        // This replaces the HTTP service, so it has to come before the accept that lets the first
        // request out.
        world.AnswerEachFrame();
        world.Accept();
        var mostPasses = 0;
        world.RunUntil(
            () =>
            {
                // The count falls again as passes end, so its peak has to be followed frame by
                // frame.
                mostPasses = Math.Max(mostPasses, LoadAllCampaigns.TotalLoadCount);
                return world.Loader.OnMemoryData?.MemoryDataList.Count == 60 && world.Loader.LoadComplete;
            },
            maxFrames: 20_000);

        Assert.InRange(mostPasses, 1, LoadAllCampaigns.MostPassesAlive + 1);
        Assert.Equal(records.Select(r => r.campaignId), world.Stored().Select(r => r.campaignId));
        Assert.Equal(records.Select(r => r.campaignId), world.Loader.OnMemoryData!.MemoryDataList.Select(r => r.CampaignId));
    }

    [Fact]
    public void New_campaigns_past_the_store_bound_are_neither_fetched_nor_stored_nor_loaded()
    {
        foreach (var id in new[] { "c0", "c1", "c2", "c3", "c4" })
        {
            _site.Add(id);
        }

        using var log = Log.Capture();
        using (var world = new CouponWorld(Folder, _site.BaseAddress, limits: ReplyLimits.Default with { MostStored = 3 }))
        {
            world.Accept();
            world.RunUntilLoaded(3);
            // The extra frames give a late fetch or merge of c3 or c4 time to show up.
            world.Host.Step(200);

            Assert.Equal(["c0", "c1", "c2"], world.Stored().Select(r => r.campaignId));
            Assert.Equal(["c0", "c1", "c2"], world.Loader.OnMemoryData!.MemoryDataList.Select(r => r.CampaignId));
            Assert.DoesNotContain(_site.ContentPaths, p => p.StartsWith("/files/c3", StringComparison.Ordinal) || p.StartsWith("/files/c4", StringComparison.Ordinal));
            // Five campaigns less the three kept make two, reported together in one line and not
            // one by one.
            Assert.Single(log.Lines, l => l == "2 new campaigns not fetched or stored: at most 3 are kept");
        }

        // A store written with a larger bound: only the first campaigns are loaded.
        using var smaller = new CouponWorld(Folder, baseAddress: null, limits: ReplyLimits.Default with { MostStored = 2 });
        // The first frame reads the stored document, which the load requested next works from. No
        // server is set, so no merge would start a pass. Of the three records stored above, two
        // may be loaded and one is reported.
        smaller.Host.Step();
        smaller.Loader.LoadDataRequest();
        smaller.Host.Step(400);
        Assert.Equal(["c0", "c1"], smaller.Loader.OnMemoryData!.MemoryDataList.Select(r => r.CampaignId));
        Assert.True(smaller.Loader.LoadComplete);
        Assert.Single(log.Lines, l => l == "1 stored campaigns not loaded: at most 2 are loaded");
    }

    [Fact]
    public void A_pass_after_a_merge_goes_straight_past_the_campaigns_loaded_already()
    {
        // The stored campaigns were walked a frame each by every pass, so each merge cost frames for them all.
        foreach (var i in Enumerable.Range(0, 40))
        {
            _site.Campaigns.Add(_site.Record("c" + i) with { logo = "", asset3d = "" });
        }

        using var world = new CouponWorld(Folder, _site.BaseAddress);
        world.Accept();
        world.RunUntilLoaded(40, maxFrames: 4000);
        // The document is handed over directly, without a request, so the frames counted below are
        // spent on merging and loading and not on waiting for a reply.
        world.Downloader.SynchronizeDocument(new DownloadDataStructure { data = [_site.Record("new") with { logo = "", asset3d = "" }] });
        var frames = 0;
        while (frames < 1000 && world.Loader.OnMemoryData!.MemoryDataList.Count < 41)
        {
            world.Host.Step();
            frames++;
        }

        // 1.8 s at 60 frames a second and a frame or two; not another frame for each of the forty before it.
        Assert.InRange(frames, 108, 112);
    }

    /// <summary>
    /// The second value is how the log must show the refused id: invisible and direction-changing
    /// characters appear as escapes, and a long id is cut after 64 characters. LONG300 becomes 300
    /// times x, so 300 - 64 = 236 are reported as left out; LONG65 leaves out 1.
    /// </summary>
    [Theory]
    [InlineData("../x", "\"../x\"")]
    [InlineData("a/b", "\"a/b\"")]
    [InlineData("/etc/passwd", "\"/etc/passwd\"")]
    [InlineData("C:\\evil", "\"C:\\evil\"")]
    [InlineData("..", "\"..\"")]
    [InlineData(" ", "\" \"")]
    [InlineData("uni\u202Eé", "\"uni\\u202eé\"")]
    [InlineData("zero\u200Bwidth", "\"zero\\u200bwidth\"")]
    [InlineData("two\u2028lines", "\"two\\u2028lines\"")]
    [InlineData("LONG300", " (236 more characters)")]
    [InlineData("LONG65", " (1 more characters)")]
    public void A_record_whose_id_may_not_name_a_campaign_is_not_fetched_stored_or_loaded(string id, string quoted)
    {
        id = id.StartsWith("LONG", StringComparison.Ordinal) ? new string('x', int.Parse(id[4..], System.Globalization.CultureInfo.InvariantCulture)) : id;
        _site.Add("ok1");
        // Both addresses are ones the site would answer, so the id alone can be the reason that
        // they are not requested.
        _site.Campaigns.Add(_site.Record(id) with { logo = _site.BaseAddress + "/files/bad/logo.png", asset3d = _site.BaseAddress + "/files/bad/model.bin" });
        // An id of exactly the greatest length and one with a letter outside ASCII must pass, so
        // that the rule is not tested for refusals alone.
        _site.Add(new string('y', CampaignIdRule.MaxLength));
        _site.Add("unié");
        using var log = Log.Capture();
        using var world = new CouponWorld(Folder, _site.BaseAddress);
        world.Accept();
        world.RunUntilLoaded(3);
        world.Host.Step(200);

        string[] kept = ["ok1", new string('y', CampaignIdRule.MaxLength), "unié"];
        Assert.Equal(kept, world.Stored().Select(r => r.campaignId));
        Assert.Equal(kept, world.Loader.OnMemoryData!.MemoryDataList.Select(r => r.CampaignId));
        Assert.Equal(kept.Select(k => "loaded campaign: " + k), log.Lines.Where(l => l.StartsWith("loaded campaign: ", StringComparison.Ordinal)));
        // One line per refused record, showing the id in its quoted form and never as it was sent.
        Assert.Single(log.Lines, l => l.StartsWith("campaign refused, its id is not a plain folder name", StringComparison.Ordinal) && l.Contains(quoted, StringComparison.Ordinal));
        Assert.DoesNotContain(_site.ContentPaths, p => p.StartsWith("/files/bad/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_record_whose_id_may_not_name_a_campaign_is_dropped_at_start_and_never_loaded()
    {
        // An earlier version refused such records only their files, and stored them.
        Directory.CreateDirectory(Path.Combine(Folder, "Data"));
        var records = new[] { "../x", "ok", "a\u202Eb" }.Select(i => _site.Record(i) with { logo = "", asset3d = "" }).ToArray();
        FileManager.SetFile(Path.Combine(Folder, "Data", "campaigns.dat"), CampaignJson.Write(new DownloadDataStructure { data = records }));
        using var world = new CouponWorld(Folder, baseAddress: null);
        world.Host.Step();
        // Without a server no merge starts a pass, so loading is requested by hand.
        world.Loader.LoadDataRequest();
        world.RunUntilLoaded(1);
        world.Host.Step(200);

        // The bad records are gone from the downloader's own data, not just passed over by the
        // loader, so a later merge cannot write them back.
        Assert.Equal(["ok"], world.Downloader._existingData.data!.Select(r => r.campaignId));
        Assert.Equal(["ok"], world.Loader.OnMemoryData!.MemoryDataList.Select(r => r.CampaignId));
    }

    /// <summary>
    /// The end moment is the current time plus the remaining life, which here exceeds the range of
    /// a long. At time 1,000 the sum would be 995 past the largest value and wrap round to a
    /// negative number, an end long past; the stored value must stop at long.MaxValue instead.
    /// </summary>
    [Fact]
    public void A_remaining_life_near_the_largest_value_is_stored_as_the_latest_end_moment_not_a_past_one()
    {
        _site.Campaigns.Add(_site.Record("forever", remainingMs: long.MaxValue - 5) with { logo = "", asset3d = "" });
        using var world = new CouponWorld(Folder, _site.BaseAddress);
        world.Accept();
        world.RunUntil(() => world.Stored().Length == 1);

        Assert.Equal(long.MaxValue, world.Stored()[0].campaignLength);
    }

    [Fact]
    public void Campaigns_without_files_are_merged_in_their_order_before_the_routine_waits_for_a_download()
    {
        var release = new TaskCompletionSource();
        _site.Campaigns.Add(_site.Record("X") with { logo = "", asset3d = "" });
        _site.Add("A");
        _site.Campaigns.Add(_site.Record("Y") with { logo = "", asset3d = "" });
        _site.Override("/files/A/logo.png", _ => Answer.Slow(release.Task, Answer.Bytes(CampaignSite.LogoOf("A"), type: "image/png")));
        using var world = new CouponWorld(Folder, _site.BaseAddress);
        world.Accept();
        world.RunUntil(() => _site.ContentPaths.Contains("/files/A/logo.png"));
        world.Host.Step(10);

        // X precedes the held download and is stored already. Y needs no files either, but it
        // follows A in the document and has to wait, or the stored order would become X, Y, A.
        Assert.Equal(["X"], world.Stored().Select(r => r.campaignId));

        release.SetResult();
        world.RunUntilLoaded(3);
        Assert.Equal(["X", "A", "Y"], world.Stored().Select(r => r.campaignId));
        Assert.True(File.Exists(Path.Combine(Folder, "Data/Images/A/image.png")));
        Assert.Equal(["X", "A", "Y"], world.Loader.OnMemoryData!.MemoryDataList.Select(r => r.CampaignId));
    }

    [Theory]
    [InlineData("/api/campaigns")]
    [InlineData("/files/A/logo.png")]
    [InlineData("/files/A/model.bin")]
    public void A_reply_dripped_a_byte_at_a_time_is_cut_off_at_its_time_bound_and_the_sync_goes_on(string dripped)
    {
        _site.Add("A");
        _site.Override(dripped, _ => Answer.Dripping());
        // The 1 MiB size bound is far from reached by single bytes, so the 500 ms must be what
        // ends the reply. The same bound is given for all four limits, whichever path is dripped.
        var quick = new ReplyBound(1 << 20, TimeSpan.FromMilliseconds(500));
        using var log = Log.Capture();
        using var world = new CouponWorld(Folder, _site.BaseAddress, limits: new ReplyLimits(quick, quick, quick, quick));
        world.Accept();

        if (dripped == "/api/campaigns")
        {
            world.RunUntil(() => log.Lines.Any(l => l.StartsWith("campaign document request failed", StringComparison.Ordinal)));
            Assert.Contains(log.Lines, l => l.Contains("timed out", StringComparison.Ordinal));
            // Without a document there is nothing to merge, so no store is created and the checks
            // on files below do not apply.
            Assert.False(File.Exists(world.CampaignsFile));
            return;
        }

        world.RunUntilLoaded(1);
        Assert.Equal(["A"], world.Stored().Select(r => r.campaignId));
        // Each line compares two truths: the file is missing exactly when it was the dripped one.
        // With the logo dripped, the image must be absent and the model present.
        Assert.Equal(dripped.EndsWith("logo.png", StringComparison.Ordinal), !File.Exists(Path.Combine(Folder, "Data/Images/A/image.png")));
        Assert.Equal(dripped.EndsWith("model.bin", StringComparison.Ordinal), !File.Exists(Path.Combine(Folder, "Data/AssetBundle/A/A.obj")));
        Assert.Contains(log.Lines, l => l.Contains("not fetched: Request timed out", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/api/campaigns", "data", "{}", "campaign document from ", "refused: it lists more than 10000 campaigns")]
    [InlineData("/api/unlocked", "campaigns", "\"x\"", "coupon ledger from ", "refused: it holds more than 10000 ids")]
    public void A_document_or_ledger_of_more_entries_than_a_reply_may_hold_is_refused_whole(string path, string key, string entry, string named, string refused)
    {
        _site.Add("A");
        // Holds one entry more than allowed. The entries are minimal and all alike, so the body
        // stays small and the count is what gets it refused.
        var body = $"{{\"{key}\":[{string.Join(",", Enumerable.Repeat(entry, ReplyLimits.MostRecords + 1))}]}}";
        _site.Override(path, _ => Answer.Body(body));
        using var log = Log.Capture();
        using var world = new CouponWorld(Folder, _site.BaseAddress);
        world.Accept();
        world.RunUntil(() => log.Lines.Any(l => l.EndsWith(refused, StringComparison.Ordinal)));
        world.Host.Step(60);

        // The address stands between the two texts, so the line is matched by its start and its
        // end.
        Assert.Single(log.Lines, l => l.StartsWith(named, StringComparison.Ordinal) && l.EndsWith(refused, StringComparison.Ordinal));
        if (path == "/api/campaigns")
        {
            Assert.False(File.Exists(world.CampaignsFile));
            Assert.DoesNotContain(_site.ContentPaths, p => p.StartsWith("/files/", StringComparison.Ordinal));
        }
        else
        {
            // The device had no ledger: a refused one is not adopted, and no earned campaign is asked for.
            Assert.False(File.Exists(world.LedgerFile));
            // This is the path for a single campaign, compared whole, so the document's own path,
            // /api/campaigns, does not match it.
            Assert.DoesNotContain("/api/campaign", _site.Paths);
        }
    }
}
