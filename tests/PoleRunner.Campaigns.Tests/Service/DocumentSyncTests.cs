/*
 * Checks how the campaign document is fetched, compared with the stored one, merged into
 * campaigns.dat and loaded into memory. A test fills the CampaignSite, opens a CouponWorld on the
 * test's folder, mostly gives consent with Accept, steps frames until a condition holds, and then
 * compares request paths, stored records and loaded data. Tests of a later run open a second world
 * on the same folder, so the files are what carries over between runs. The first world must be
 * disposed before that, because the downloader, the loader and the flags are reached through
 * static members.
 */
using PoleRunner.Platform.Diagnostics;
using Zendry;

namespace PoleRunner.Campaigns.Tests.Service;

public sealed class DocumentSyncTests : IDisposable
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
    public void A_first_run_fetches_each_campaign_in_turn_merges_after_each_and_loads_both()
    {
        _site.Add("A");
        _site.Add("B");

        // B's logo is held until A's pass has ended: how many passes overlap then follows from the frames alone,
        // not from how fast the server answers on a busy machine.
        var releaseB = new TaskCompletionSource();
        _site.Override("/files/B/logo.png", _ => Answer.Slow(releaseB.Task, Answer.Bytes(CampaignSite.LogoOf("B"), type: "image/png")));
        using var log = Log.Capture();
        using var world = new CouponWorld(Folder, _site.BaseAddress);
        // Taken before consent, and paired with a reading after the last merge, so that the two
        // bracket the unknown moment at which the sync reads the clock.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        world.Accept();
        var mostPasses = 0;
        // Samples the number of passes each time RunUntil tests its condition, which is once
        // before each frame. Reading it only at the end would miss passes that had already
        // finished.
        bool Passes(Func<bool> done)
        {
            mostPasses = Math.Max(mostPasses, LoadAllCampaigns.TotalLoadCount);
            return done();
        }

        // The merge after A starts a pass that loads A while B is still being fetched.
        world.RunUntil(() => Passes(() => world.Loader.OnMemoryData?.MemoryDataList.Count == 1 && world.Loader.LoadComplete));
        Assert.Equal(["A"], world.Downloader._existingData.data!.Select(r => r.campaignId));
        Assert.Equal(1, mostPasses);

        // B's merge and the closing merge start a pass each, in one frame, and the two run together.
        mostPasses = 0;
        releaseB.SetResult();
        world.RunUntil(() => Passes(() => world.Loader.OnMemoryData?.MemoryDataList.Count == 2 && world.Loader.LoadComplete));
        Assert.Equal(2, mostPasses);
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // The order matters as much as the set: B's logo is asked for after A's model, so
        // campaigns are fetched one after another.
        Assert.Equal(["/api/campaigns", "/files/A/logo.png", "/files/A/model.bin", "/files/B/logo.png", "/files/B/model.bin"], _site.ContentPaths);
        var stored = world.Stored();
        Assert.Equal(["A", "B"], stored.Select(r => r.campaignId));
        // The server sends the life left, and the store keeps the moment it ends in Unix
        // milliseconds. With before = 1,000 and after = 1,500, a remaining 86,400,000 must be
        // stored as 86,401,000 to 86,401,500.
        Assert.All(stored, r => Assert.InRange(r.campaignLength, before + 86_400_000, after + 86_400_000));
        Assert.Equal(CampaignSite.LogoOf("A"), File.ReadAllBytes(Path.Combine(Folder, "Data/Images/A/image.png")));
        Assert.Equal(CampaignSite.ObjOf("B"), File.ReadAllBytes(Path.Combine(Folder, "Data/AssetBundle/B/B.obj")));
        Assert.True(File.Exists(Path.Combine(Folder, "Data/AssetBundle/B/serialized.bat")));

        // Each campaign is loaded once, though two passes walked B.
        Assert.Equal(["loaded campaign: A", "loaded campaign: B"], log.Lines.Where(l => l.StartsWith("loaded campaign: ", StringComparison.Ordinal)));
        var loaded = world.Loader.OnMemoryData!.MemoryDataList;
        Assert.Equal(["A", "B"], loaded.Select(r => r.CampaignId));
        Assert.Equal((2, 3), (loaded[0].Logo!.Width, loaded[0].Logo!.Height));
        // A record enters the list before its model is ready, so the models need frames of their
        // own.
        world.RunUntil(() => loaded.All(r => r.Asset3d is not null));
        Assert.All(loaded, r => Assert.False(r.Asset3d!.ActiveSelf));
    }

    [Fact]
    public void A_next_run_with_unchanged_campaigns_fetches_only_the_document_and_keeps_each_end_moment()
    {
        _site.Add("A");
        _site.Add("B");
        long[] first;
        // The block ends the first run before the second is built; disposing it later would reset
        // the process flags under the second.
        using (var run1 = new CouponWorld(Folder, _site.BaseAddress))
        {
            run1.Accept();
            run1.RunUntilLoaded(2);
            first = [.. run1.Stored().Select(r => r.campaignLength)];
        }

        _site.Server.ClearTargets();
        using var run2 = new CouponWorld(Folder, _site.BaseAddress);
        run2.Accept();
        run2.RunUntilLoaded(2);

        Assert.Equal(["/api/campaigns"], _site.ContentPaths);
        // The site sends the same remaining life again. Merging it would push each end moment
        // forward by the time between the runs, so equal values show that unchanged records are
        // left alone.
        Assert.Equal(first, run2.Stored().Select(r => r.campaignLength));
    }

    [Fact]
    public void A_changed_campaign_alone_is_fetched_again_and_replaced_in_place_and_an_unlisted_one_stays()
    {
        _site.Add("A");
        _site.Add("B");
        _site.Add("C");
        DownloadDocumentFormat[] first;
        using (var run1 = new CouponWorld(Folder, _site.BaseAddress))
        {
            run1.Accept();
            run1.RunUntilLoaded(3);
            first = run1.Stored();
        }

        // The second reply lists C unchanged, then B changed, and leaves A out, so order, change
        // and absence are tested by one document.
        _site.Campaigns.Clear();
        _site.Campaigns.Add(_site.Record("C"));
        _site.Campaigns.Add(_site.Record("B", timestamp: "v2", remainingMs: 1000) with { description = "new offer" });
        _site.Server.ClearTargets();
        using var run2 = new CouponWorld(Folder, _site.BaseAddress);
        run2.Accept();
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Waiting for the loader would not do here, as the records stored by the first run can
        // satisfy it before B is replaced.
        run2.RunUntil(() => _site.ContentPaths.Count == 3 && run2.Stored().Any(r => r.timestamp == "v2"));
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.Equal(["/api/campaigns", "/files/B/logo.png", "/files/B/model.bin"], _site.ContentPaths);
        var stored = run2.Stored();
        // The stored order is kept, although the reply named C before B.
        Assert.Equal(["A", "B", "C"], stored.Select(r => r.campaignId));
        Assert.Equal(first[0], stored[0]);
        Assert.Equal(first[2], stored[2]);
        Assert.Equal("new offer", stored[1].description);
        Assert.InRange(stored[1].campaignLength, before + 1000, after + 1000);
    }

    [Fact]
    public void A_campaign_sent_with_a_timestamp_another_stored_campaign_carries_is_fetched_but_not_replaced()
    {
        _site.Add("A", timestamp: "T1");
        _site.Add("B", timestamp: "T2");
        DownloadDocumentFormat[] first;
        using (var run1 = new CouponWorld(Folder, _site.BaseAddress))
        {
            run1.Accept();
            run1.RunUntilLoaded(2);
            first = run1.Stored();
        }

        // The store holds A with T1 and B with T2, and A now arrives with T2. That differs from
        // A's own timestamp, so its files are fetched; but T2 is already in the store, under B, so
        // the merge leaves A's old record, and its company name, in place.
        _site.Campaigns[0] = _site.Record("A", timestamp: "T2") with { companyName = "renamed" };
        _site.Server.ClearTargets();
        using var run2 = new CouponWorld(Folder, _site.BaseAddress);
        run2.Accept();
        run2.RunUntilLoaded(2);
        run2.Host.Step(200);

        Assert.Equal(["/api/campaigns", "/files/A/logo.png", "/files/A/model.bin"], _site.ContentPaths);
        Assert.Equal(first, run2.Stored());
    }

    /// <summary>
    /// Most names select a reply in the switch of the test. Two have no arm there: "over 4 MiB"
    /// takes the default, and "refused" selects an address that accepts no connection.
    /// </summary>
    public static TheoryData<string> BrokenDocuments => ["404 with a page", "not JSON", "closed mid-body", "refused", "over 4 MiB", "over 10,000 campaigns", "deeply nested", "wrong types"];

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void A_document_request_that_fails_or_brings_no_document_changes_nothing(string fault)
    {
        _site.Add("A");
        var seeded = new DownloadDataStructure { data = [_site.Record("OLD") with { campaignLength = 1234 }] };
        Directory.CreateDirectory(Path.Combine(Folder, "Data"));
        FileManager.SetFile(Path.Combine(Folder, "Data", "campaigns.dat"), CampaignJson.Write(seeded));
        var storedBytes = File.ReadAllBytes(Path.Combine(Folder, "Data", "campaigns.dat"));
        // The large cases sit just past their bounds: 10,001 records, and (4 << 20) + 1 =
        // 4,194,305 bytes. The nested case opens 100,000 arrays and closes none.
        _site.Override("/api/campaigns", _ => fault switch
        {
            "404 with a page" => Answer.Body("<html><body>Not Found</body></html>", 404, "text/html"),
            "not JSON" => Answer.Body("campaigns: A", type: "text/plain"),
            "closed mid-body" => Answer.ClosedMidBody(announced: 5000, sent: 100),
            "over 10,000 campaigns" => Answer.Body("{\"data\":[" + string.Join(",", Enumerable.Range(0, 10_001).Select(i => $"{{\"campaignId\":\"c{i}\"}}")) + "]}"),
            "deeply nested" => Answer.Body("{\"data\":" + new string('[', 100_000)),
            "wrong types" => Answer.Body("{\"data\":[{\"campaignId\":7,\"campaignLength\":\"long\"}]}"),
            _ => Answer.Chunked((4L << 20) + 1),
        });
        var address = fault == "refused" ? TestServer.RefusingAddress() : _site.BaseAddress;
        using var log = Log.Capture();
        using var world = new CouponWorld(Folder, address);
        world.Accept();
        world.Host.Step(2);
        world.RunUntil(() => log.Lines.Any(l => l.StartsWith("campaign document", StringComparison.Ordinal)));
        world.Host.Step(200);

        Assert.Equal(storedBytes, File.ReadAllBytes(world.CampaignsFile));
        // Not even the seeded campaign is in memory, as a document that fails starts no loading
        // pass.
        Assert.Null(world.Loader.OnMemoryData);
        Assert.DoesNotContain(_site.ContentPaths, p => p.StartsWith("/files/", StringComparison.Ordinal));
        Assert.False(DownloadDataStructure.HasCampaigns(world.Downloader.DownloadedStructure));
    }

    [Fact]
    public void A_slow_document_is_merged_when_it_arrives()
    {
        _site.Add("A");
        var release = new TaskCompletionSource();
        _site.Override("/api/campaigns", _ => Answer.Slow(release.Task, Answer.Body(CampaignJson.Write(new DownloadDataStructure { data = [.. _site.Campaigns] }))));
        using var world = new CouponWorld(Folder, _site.BaseAddress);
        world.Accept();
        // One content path means that the request has arrived and its reply is being held; the
        // frames after it then run with the download pending.
        world.RunUntil(() => _site.ContentPaths.Count == 1);
        world.Host.Step(120);

        Assert.False(File.Exists(world.CampaignsFile));

        release.SetResult();
        world.RunUntil(() => world.Stored().Length == 1);
        Assert.Equal(["/api/campaigns", "/files/A/logo.png", "/files/A/model.bin"], _site.ContentPaths);
    }

    /// <summary>
    /// "refused" and "over the bound" are turned into real addresses by the test, while the others
    /// go into the record as they stand. The path without a host names a file the site does serve,
    /// so only its being relative can keep it from being fetched.
    /// </summary>
    public static TheoryData<string, string> UnfetchableFiles => new()
    {
        { "refused", "logo" },
        { "file:///etc/hostname", "logo" },
        { "/files/A/logo.png", "logo" },
        { "ftp://127.0.0.1/A.png", "logo" },
        { "over the bound", "logo" },
        { "file:///etc/hostname", "model" },
        { "over the bound", "model" },
    };

    [Theory]
    [MemberData(nameof(UnfetchableFiles))]
    public void A_logo_or_model_that_cannot_be_fetched_is_skipped_and_the_campaign_is_still_stored(string address, string which)
    {
        var record = _site.Add("A");
        var served = address switch
        {
            "refused" => TestServer.RefusingAddress() + "/logo.png",
            "over the bound" => $"{_site.BaseAddress}/big/{which}",
            _ => address,
        };
        _site.Campaigns[0] = which == "logo" ? record with { logo = served } : record with { asset3d = served };
        _site.Override("/big/logo", _ => Answer.Chunked((8L << 20) + 1));
        // The model's size, 134,217,729 bytes, is merely announced and no body follows, which
        // spares the test from sending 128 MiB.
        _site.Override("/big/model", _ => Answer.ClosedMidBody(announced: (128 << 20) + 1, sent: 0));
        using var world = new CouponWorld(Folder, _site.BaseAddress);
        world.Accept();
        world.RunUntilLoaded(1);

        Assert.Equal(["A"], world.Stored().Select(r => r.campaignId));
        var logo = File.Exists(Path.Combine(Folder, "Data/Images/A/image.png"));
        var model = File.Exists(Path.Combine(Folder, "Data/AssetBundle/A/A.obj"));
        // One bad file must not cost the campaign its other one: for "logo" the expected pair is
        // (false, true), for "model" (true, false).
        Assert.Equal((which != "logo", which != "model"), (logo, model));
        Assert.DoesNotContain(_site.ContentPaths, p => p.StartsWith("/etc", StringComparison.Ordinal) || p == "/files/A/logo.png" && which == "logo");
        var loaded = world.Loader.OnMemoryData!.MemoryDataList.Single();
        if (which == "logo")
        {
            // A logo without a file is loaded as a 1 by 1 image, not left null.
            Assert.Equal((1, 1), (loaded.Logo!.Width, loaded.Logo.Height));
        }
    }

    [Fact]
    public void A_stored_document_that_cannot_be_parsed_is_moved_aside_and_the_run_goes_on_as_with_nothing_stored()
    {
        _site.Add("A");
        Directory.CreateDirectory(Path.Combine(Folder, "Data"));
        // The text breaks off after the first record's id, so it names a campaign and still is not
        // valid JSON.
        File.WriteAllText(Path.Combine(Folder, "Data", "campaigns.dat"), "{\"data\":[{\"campaignId\":\"A\",");
        using var log = Log.Capture();
        using var world = new CouponWorld(Folder, _site.BaseAddress);
        world.Accept();
        world.RunUntilLoaded(1);

        var aside = Directory.GetFiles(Path.Combine(Folder, "Data"), "campaigns.dat.corrupt-*");
        Assert.Equal("{\"data\":[{\"campaignId\":\"A\",", File.ReadAllText(Assert.Single(aside)));
        Assert.Single(log.Lines, l => l.Contains("moved aside", StringComparison.Ordinal));
        Assert.Equal(["A"], world.Stored().Select(r => r.campaignId));
    }

    /// <summary>
    /// The two cases stand on either side of the bound: exactly MostRecords entries are kept, one
    /// more moves the file aside.
    /// </summary>
    [Theory]
    [InlineData(ReplyLimits.MostRecords, false)]
    [InlineData(ReplyLimits.MostRecords + 1, true)]
    public void A_stored_document_of_more_records_than_a_reply_may_list_is_moved_aside_before_it_is_parsed(int records, bool movedAside)
    {
        _site.Add("A");
        Directory.CreateDirectory(Path.Combine(Folder, "Data"));
        var stored = "{\"data\":[" + string.Join(",", Enumerable.Range(0, records).Select(i => $"{{\"campaignId\":\"c{i}\"}}")) + "]}";
        File.WriteAllText(Path.Combine(Folder, "Data", "campaigns.dat"), stored);
        using var log = Log.Capture();
        using var world = new CouponWorld(Folder, _site.BaseAddress);
        // One frame without consent is enough to read the store, so the counts below come from the
        // disk and not from a reply.
        world.Host.Step();

        var aside = Directory.GetFiles(Path.Combine(Folder, "Data"), "campaigns.dat.corrupt-*");
        Assert.Equal(movedAside, aside.Length == 1);
        Assert.Equal(movedAside ? 0 : records, world.Downloader._existingData.data?.Length ?? 0);
        Assert.Equal(movedAside ? 1 : 0, log.Lines.Count(l => l.Contains($"more than {ReplyLimits.MostRecords} entries", StringComparison.Ordinal)));
        if (movedAside)
        {
            world.Accept();
            world.RunUntilLoaded(1);
            Assert.Equal(["A"], world.Stored().Select(r => r.campaignId));
        }
    }

    [Fact]
    public void Without_consent_no_request_leaves_and_the_document_request_leaves_one_frame_after_the_accept()
    {
        _site.Add("A");
        _site.Ledger = ["A"];
        using var world = new CouponWorld(Folder, _site.BaseAddress);
        world.Host.Step(600);
        Thread.Sleep(200);

        Assert.Empty(_site.Server.Targets);

        world.Accept();
        world.Host.Step();
        // The wait steps no frames, so the request must have left in the single frame after the
        // accept.
        Assert.True(SpinWait.SpinUntil(() => _site.Paths.Contains("/api/campaigns"), TimeSpan.FromSeconds(10)));
    }
}
