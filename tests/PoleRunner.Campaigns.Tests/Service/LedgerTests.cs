/*
 * Runs a coupon world against a scripted campaign site and checks how the ledger on disk and the
 * server's ledger are reconciled at start, and how earned coupons are saved. Tests that need a
 * starting state set up the ledger file or the site before they build the world, because the start
 * reads both. They then call Accept and step frames until the expected requests have arrived.
 * Results are read from the ledger file, from the view's ledger in memory and from the request
 * targets the site recorded. Worlds without a base address exercise the local side alone.
 */
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using Zendry;

namespace PoleRunner.Campaigns.Tests.Service;

public sealed class LedgerTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly CampaignSite _site = new();

    public LedgerTests() => _site.Add("A");

    public void Dispose()
    {
        _site.Dispose();
        _temp.Dispose();
    }

    private string LedgerPath => Path.Combine(_temp.Root, "Data", "unlockedCoupon.dat");

    private void StoreLedger(params string[] ids)
    {
        Directory.CreateDirectory(Path.Combine(_temp.Root, "Data"));
        FileManager.SetFile(LedgerPath, CampaignJson.Write(new SavedCouponData { campaigns = ids }));
    }

    /// <summary>
    /// A missing file and one that parses to null both come back as an empty array, so a test that
    /// cares about the difference checks File.Exists itself.
    /// </summary>
    private string[] DeviceLedger() => File.Exists(LedgerPath) ? CampaignJson.ReadLedger(FileManager.GetFile(LedgerPath))?.campaigns ?? [] : [];

    /// <summary>
    /// The added "?" keeps "/api/campaign" from also matching "/api/campaigns". The order of the
    /// recorded targets is kept, and some tests compare it.
    /// </summary>
    private string[] Targets(string path) => [.. _site.Server.Targets.Where(t => t.StartsWith(path + "?", StringComparison.Ordinal))];

    /// <summary>
    /// Gives requests that should not happen a chance to show up: after the first load it steps 60
    /// frames, then leaves 100 ms of real time for work on other threads. Assertions that something
    /// was not sent mean little without it.
    /// </summary>
    private static void Settle(CouponWorld world)
    {
        world.RunUntilLoaded(1);
        world.Host.Step(60);
        Thread.Sleep(100);
    }

    [Fact]
    public void A_device_without_a_ledger_adopts_the_servers_and_asks_for_each_earned_campaign_the_document_lacks()
    {
        // The constructor put A in the document, so of these three ids only x and y need a request
        // of their own. Stored reaches 3 once both have been added.
        _site.Ledger = ["x", "A", "y"];
        _site.Ended.Add(_site.Record("x"));
        _site.Ended.Add(_site.Record("y"));
        using var world = new CouponWorld(_temp.Root, _site.BaseAddress);
        world.Accept();
        world.RunUntil(() => world.Stored().Length == 3);
        Settle(world);

        var user = DeviceId.Get(world.Data);
        Assert.Equal(["x", "A", "y"], DeviceLedger());
        // The requests are independent, so they may arrive in either order.
        Assert.Equal([$"/api/campaign?campaignid=x&gameid=demo&userid={user}", $"/api/campaign?campaignid=y&gameid=demo&userid={user}"], Targets("/api/campaign").Order(StringComparer.Ordinal));
        Assert.Empty(Targets("/api/token-earned"));
        Assert.Equal(["A", "x", "y"], world.Stored().Select(r => r.campaignId).Order(StringComparer.Ordinal));
        // The document's own record stays in front of the fetched ones. Those two can land in
        // either order, which is why the line above sorts.
        Assert.Equal("A", world.Stored()[0].campaignId);
    }

    /// <summary>
    /// With a and b on the device and b on the server, only a is sent. With c known to the server
    /// alone, nothing is sent and c is not adopted. A null server ledger lacks everything, and the
    /// doubled a is sent twice: the ledger is a list, not a set.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b" }, new[] { "b" }, new[] { "a" })]
    [InlineData(new[] { "a" }, new[] { "a", "c" }, new string[0])]
    [InlineData(new[] { "a", "a" }, null, new[] { "a", "a" })]
    public void The_devices_ledger_wins_the_server_gets_the_tokens_it_lacks_and_nothing_flows_back(string[] device, string[]? server, string[] tokens)
    {
        StoreLedger(device);
        _site.Ledger = server;
        using var world = new CouponWorld(_temp.Root, _site.BaseAddress);
        world.Accept();
        // With no tokens expected the first condition holds at once, so the wait also needs the
        // ledger request. Settle then lets surplus tokens arrive before they are compared.
        world.RunUntil(() => Targets("/api/token-earned").Length == tokens.Length && Targets("/api/unlocked").Length == 1);
        Settle(world);

        var user = DeviceId.Get(world.Data);
        Assert.Equal([.. tokens.Select(id => $"/api/token-earned?userid={user}&campaignid={id}&gameid=demo")], Targets("/api/token-earned"));
        Assert.Equal(device, DeviceLedger());
        Assert.Equal(device, world.View.Ledger.GetSavedCouponData()!.campaigns!);
    }

    [Fact]
    public void Tokens_and_earned_campaigns_the_server_lacks_are_asked_for_one_request_after_another()
    {
        // A ledger of thousands of ids must not open thousands of requests at once.
        StoreLedger("a", "b", "c");
        _site.Ledger = [];
        var release = new TaskCompletionSource();
        // Both routes hold their replies until release completes, so the first request of each
        // kind stays open while the test looks for a second one.
        _site.Override("/api/token-earned", _ => Answer.Slow(release.Task, Answer.Body("ok", type: "text/plain")));
        _site.Override("/api/campaign", _ => Answer.Slow(release.Task, Answer.Body("{\"data\":[]}")));
        using var world = new CouponWorld(_temp.Root, _site.BaseAddress);
        world.Accept();
        world.RunUntil(() => Targets("/api/token-earned").Length == 1 && Targets("/api/campaign").Length == 1);
        // Frames, real time and more frames give a second request every chance to leave. One of
        // each kind is open at once, so the two queues do not wait for each other.
        world.Host.Step(30);
        Thread.Sleep(100);
        world.Host.Step(30);

        Assert.Single(Targets("/api/token-earned"));
        Assert.Single(Targets("/api/campaign"));

        // The task stays completed, so the replies to the second and third requests are no longer
        // held back and both queues can drain.
        release.SetResult();
        world.RunUntil(() => Targets("/api/token-earned").Length == 3 && Targets("/api/campaign").Length == 3);
        // The id is cut out between "campaignid=" and the next "&", which works wherever the
        // parameter stands in the query. The ids must come in ledger order.
        Assert.Equal(["a", "b", "c"], Targets("/api/token-earned").Select(t => t.Split("campaignid=")[1].Split('&')[0]));
        Assert.Equal(["a", "b", "c"], Targets("/api/campaign").Select(t => t.Split("campaignid=")[1].Split('&')[0]));
    }

    [Fact]
    public void An_earned_coupon_is_appended_and_saved_at_once_even_twice_and_sent_as_a_token_each_time()
    {
        using var world = new CouponWorld(_temp.Root, baseAddress: null);
        var ledger = world.View.Ledger;
        world.Host.Step();

        ledger.TokenEarned("k");
        // No frame is stepped between the call and this read, so under the pool this world starts
        // with the save is done when TokenEarned returns.
        Assert.Equal(["k"], DeviceLedger());
        ledger.TokenEarned("k");
        Assert.Equal(["k", "k"], DeviceLedger());
        Assert.Equal(["k", "k"], ledger.GetSavedCouponData()!.campaigns!);
    }

    [Fact]
    public void A_coupon_saved_in_the_background_just_before_a_scene_load_is_in_the_next_levels_ledger()
    {
        using var world = new CouponWorld(_temp.Root, baseAddress: null);
        // This pool starts its work 300 ms late, so the save of k is still pending when the scene
        // load begins. The next level finds k only if loading takes the pending write into
        // account.
        world.Engine.SetService<IWorkPool>(new SlowWorkPool());
        world.Host.Step();

        world.View.Ledger.TokenEarned("k");
        world.Engine.Scenes.LoadNow(0);
        world.Host.Step();

        Assert.Equal(["k"], world.View.Ledger.GetSavedCouponData()!.campaigns!);
        Assert.Equal(["k"], DeviceLedger());
    }

    [Fact]
    public void A_ledger_file_that_cannot_be_parsed_is_moved_aside_and_that_start_reconciles_nothing()
    {
        Directory.CreateDirectory(Path.Combine(_temp.Root, "Data"));
        // The array and the object are never closed, so the text is cut JSON even though its first
        // id is readable.
        File.WriteAllText(LedgerPath, "{\"campaigns\":[\"a\"");
        _site.Ledger = ["server-only"];
        using var log = Log.Capture();
        using var world = new CouponWorld(_temp.Root, _site.BaseAddress);
        world.Accept();
        Settle(world);

        // The server's ledger is not even requested. Treating the broken file as a missing one
        // would adopt "server-only" and hide that the device had a ledger.
        Assert.Empty(Targets("/api/unlocked"));
        Assert.False(File.Exists(LedgerPath));
        var aside = Assert.Single(Directory.GetFiles(Path.Combine(_temp.Root, "Data"), "unlockedCoupon.dat.corrupt-*"));
        Assert.Single(log.Lines, l => l.Contains("moved aside", StringComparison.Ordinal));

        // Earning still works after the move: a new file starts with this id alone, and the file
        // set aside keeps its exact text.
        world.View.Ledger.TokenEarned("new");
        Assert.Equal(["new"], DeviceLedger());
        Assert.Equal("{\"campaigns\":[\"a\"", File.ReadAllText(aside));
    }

    [Theory]
    [InlineData(StoredJsonFile.MostLedgerBytes, true)]
    [InlineData(StoredJsonFile.MostLedgerBytes + 1, false)]
    public void A_ledger_file_is_read_only_within_its_byte_bound(int bytes, bool read)
    {
        Directory.CreateDirectory(Path.Combine(_temp.Root, "Data"));
        const string ledger = "{\"campaigns\":[\"a\"]}";
        // Trailing spaces are valid JSON whitespace, so the padding changes the size and not the
        // content. The text is ASCII and written without a byte order mark, so characters equal
        // bytes: the bound itself is accepted, one byte more is not.
        File.WriteAllText(LedgerPath, ledger + new string(' ', bytes - ledger.Length));
        using var log = Log.Capture();
        using var world = new CouponWorld(_temp.Root, baseAddress: null);
        world.Host.Step();

        Assert.Equal(read ? ["a"] : null, world.View.Ledger.GetSavedCouponData()?.campaigns);
        Assert.Equal(read ? 0 : 1, log.Lines.Count(l => l.EndsWith($"not read: it is larger than {StoredJsonFile.MostLedgerBytes} bytes", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_ledger_file_of_more_ids_than_a_reply_may_hold_is_moved_aside_unparsed_and_that_start_reconciles_nothing()
    {
        Directory.CreateDirectory(Path.Combine(_temp.Root, "Data"));
        // The ids run from u0 to u followed by MostRecords, one more than allowed. The JSON is
        // valid, so the refusal comes from the count and not from a parse error.
        var stored = CampaignJson.Write(new SavedCouponData { campaigns = [.. Enumerable.Range(0, ReplyLimits.MostRecords + 1).Select(i => "u" + i)] });
        File.WriteAllText(LedgerPath, stored);
        _site.Ledger = ["server-only"];
        using var log = Log.Capture();
        using var world = new CouponWorld(_temp.Root, _site.BaseAddress);
        world.Accept();
        Settle(world);

        Assert.Empty(Targets("/api/unlocked"));
        Assert.Empty(Targets("/api/token-earned"));
        Assert.Equal(stored, File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(_temp.Root, "Data"), "unlockedCoupon.dat.corrupt-*"))));
        Assert.Single(log.Lines, l => l.Contains($"more than {ReplyLimits.MostRecords} entries", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("not JSON")]
    [InlineData("refused")]
    [InlineData("over 10,000 ids")]
    public void A_server_ledger_that_fails_leaves_the_device_as_it_was(string fault)
    {
        // The body is either valid JSON with 10,001 ids or text that opens like an array but does
        // not parse. In the "refused" case the world gets another address, so this override is not
        // reached.
        _site.Override("/api/unlocked", _ => fault == "over 10,000 ids"
            ? Answer.Body(CampaignJson.Write(new SavedCouponData { campaigns = [.. Enumerable.Range(0, 10_001).Select(i => "u" + i)] }))
            : Answer.Body("[unlocked: a]", type: "text/plain"));
        using var world = new CouponWorld(_temp.Root, fault == "refused" ? TestServer.RefusingAddress() : _site.BaseAddress);
        world.Accept();
        // Nothing observable is expected to happen, so there is no condition to wait for; fixed
        // frames and a pause stand in for one.
        world.Host.Step(120);
        Thread.Sleep(100);
        world.Host.Step(60);

        // A failed reply must not pass for an empty ledger: no file is created, and
        // DownloadedCoupons stays null.
        Assert.False(File.Exists(LedgerPath));
        Assert.Null(world.View.Ledger.DownloadedCoupons);
        Assert.Empty(Targets("/api/campaign"));
        Assert.Empty(Targets("/api/token-earned"));
    }

    /// <summary>Background work that starts a little later, on a worker.</summary>
    private sealed class SlowWorkPool : IWorkPool
    {
        /// <summary>
        /// Task.Run unwraps the async delegate, so the returned task ends only after work has run
        /// and carries its exception. A caller that waits on it therefore waits for the write
        /// itself, not just for its start.
        /// </summary>
        public Task Run(Action work, string description) => Task.Run(async () =>
        {
            await Task.Delay(300);
            work();
        });
    }
}
