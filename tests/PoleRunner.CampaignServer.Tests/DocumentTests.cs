/*
 * Exercises the campaign documents sent to the game: which campaigns they hold, how a record is
 * written, when its timestamp changes and which file addresses answer. Each test starts its own
 * TestServer, adds campaigns, moves server.Clock where time matters and reads replies with
 * CampaignJson. The theories over StoreKinds.All repeat the same checks for each storage kind, so
 * the stores must agree.
 */
using System.Net;
using System.Text.Json;
using Zendry;

namespace PoleRunner.CampaignServer.Tests;

public sealed class DocumentTests
{
    /// <summary>
    /// The order matters as well as the names: the test compares sequences, so a key that is moved,
    /// added or left out fails it.
    /// </summary>
    private static readonly string[] Keys =
        ["campaignId", "logo", "companyName", "description", "couponCode", "url", "totalCoupons", "campaignLength", "winningFrequency", "asset3d", "targetCountry", "instruction", "timestamp"];

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task A_new_server_serves_the_three_demo_campaigns_in_the_form_the_game_reads_and_writes(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage, seedDemo: true);

        var body = await server.GetTextAsync("api/campaigns?gameid=pole-runner&userid=device-1");

        // The game's own reader and writer give back the same bytes: all thirteen keys, in order, compact.
        var document = CampaignJson.ReadDocument(body)!;
        Assert.Equal(body, CampaignJson.Write(document));
        Assert.Equal(3, document.data!.Length);
        foreach (var record in JsonDocument.Parse(body).RootElement.GetProperty("data").EnumerateArray())
        {
            Assert.Equal(Keys, record.EnumerateObject().Select(p => p.Name));
        }

        foreach (var record in document.data)
        {
            // 365 days are 31,536,000,000 ms, more than a 32-bit integer holds. The exact match
            // needs a clock that stands still between seeding and the request.
            Assert.Equal(TimeSpan.FromDays(365).TotalMilliseconds, record.campaignLength);
            Assert.True(Uri.TryCreate(record.logo, UriKind.Absolute, out _));
            var logo = await server.Http.GetByteArrayAsync(record.logo);
            Assert.Equal([0x89, 0x50, 0x4E, 0x47], logo[..4]);
            var container = await server.Http.GetByteArrayAsync(record.asset3d);
            Assert.True(container.Length > 4);
        }
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task The_document_holds_only_the_games_running_campaigns_with_coupons_left_and_counts_down_their_life(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        await server.AddCampaignAsync("running", runsFor: TimeSpan.FromHours(2));
        await server.AddCampaignAsync("short", runsFor: TimeSpan.FromMinutes(30));
        await server.AddCampaignAsync("ended");
        await server.AddCampaignAsync("sold-out", coupons: 1);
        await server.AddCampaignAsync("other-game", game: "another-game");
        await server.Admin.EndAsync("ended", CancellationToken.None);
        // The single coupon goes to u1, so "sold-out" has none left when u2 asks for the document.
        await server.Http.GetAsync("api/token-earned?userid=u1&campaignid=sold-out&gameid=pole-runner");
        // Ten minutes leave "running" 110 of its 120 minutes, or 6,600,000 ms, and "short" 20 of
        // its 30.
        server.Clock.Advance(TimeSpan.FromMinutes(10));

        var document = CampaignJson.ReadDocument(await server.GetTextAsync("api/campaigns?gameid=pole-runner&userid=u2"))!;
        Assert.Equal(["running", "short"], document.data!.Select(r => r.campaignId));
        Assert.Equal((long)TimeSpan.FromMinutes(110).TotalMilliseconds, document.data![0].campaignLength);

        // Now 30 minutes have passed in all, exactly the life of "short". It must already be gone,
        // so a campaign whose end equals the present time no longer counts as running.
        server.Clock.Advance(TimeSpan.FromMinutes(20));
        document = CampaignJson.ReadDocument(await server.GetTextAsync("api/campaigns?gameid=pole-runner&userid=u2"))!;
        Assert.Equal(["running"], document.data!.Select(r => r.campaignId));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task One_campaign_is_served_while_open_and_after_its_end_only_to_a_user_who_holds_its_token(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        await server.AddCampaignAsync("c1");
        // The token has to be earned while the campaign is still open; it is all that sets
        // "holder" apart from "someone" after the end.
        await server.Http.GetAsync("api/token-earned?userid=holder&campaignid=c1&gameid=pole-runner");

        var open = CampaignJson.ReadDocument(await server.GetTextAsync("api/campaign?campaignid=c1&gameid=pole-runner&userid=someone"))!;
        Assert.Equal("c1", Assert.Single(open.data!).campaignId);

        await server.Admin.EndAsync("c1", CancellationToken.None);
        // Moves the time past the end, so that the length checked below is strictly negative and
        // not zero.
        server.Clock.Advance(TimeSpan.FromSeconds(5));

        var held = CampaignJson.ReadDocument(await server.GetTextAsync("api/campaign?campaignid=c1&gameid=pole-runner&userid=holder"))!;
        Assert.True(Assert.Single(held.data!).campaignLength < 0);

        var refused = await server.Http.GetAsync("api/campaign?campaignid=c1&gameid=pole-runner&userid=someone");
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        // The body of the refusal also goes through the game's own reader, which must come away
        // with no campaigns.
        Assert.False(DownloadDataStructure.HasCampaigns(CampaignJson.ReadDocument(await refused.Content.ReadAsStringAsync())));

        // The holder asks here, so it is the game id alone that makes the server refuse.
        var wrongGame = await server.Http.GetAsync("api/campaign?campaignid=c1&gameid=another-game&userid=holder");
        Assert.Equal(HttpStatusCode.NotFound, wrongGame.StatusCode);
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task The_timestamp_changes_when_a_file_or_text_changes_and_only_then(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        var endsAt = server.Clock.GetUtcNow().AddDays(7);
        var input = Fixtures.Campaign("c1", "pole-runner", 10, endsAt);
        await server.Admin.AddAsync(input, CancellationToken.None);
        var first = await TimestampAsync(server);

        // Coupon count and end time are neither file nor text, so changing both at once must leave
        // the timestamp as it was.
        await server.Admin.ReplaceAsync(input with { TotalCoupons = 20, EndsAt = endsAt.AddDays(1) }, CancellationToken.None);
        Assert.Equal(first, await TimestampAsync(server));

        await server.Admin.ReplaceAsync(input with { Logo = Fixtures.Logo((0, 0, 255)) }, CancellationToken.None);
        var afterLogo = await TimestampAsync(server);
        Assert.NotEqual(first, afterLogo);

        // Each "with" starts again from the first input, so the blue logo has to be repeated.
        // Without it this step would also put the old logo back, and a new timestamp would prove
        // nothing about the texture.
        await server.Admin.ReplaceAsync(input with { Logo = Fixtures.Logo((0, 0, 255)), Images = [new("skin.png", Fixtures.Logo((1, 2, 3)))] }, CancellationToken.None);
        var afterTexture = await TimestampAsync(server);
        Assert.NotEqual(afterLogo, afterTexture);

        // Repeats the logo and texture of the step before, which leaves the description as the
        // only difference.
        await server.Admin.ReplaceAsync(input with { Logo = Fixtures.Logo((0, 0, 255)), Images = [new("skin.png", Fixtures.Logo((1, 2, 3)))], Description = "New offer" }, CancellationToken.None);
        Assert.NotEqual(afterTexture, await TimestampAsync(server));

        // The served logo is the new one.
        var record = CampaignJson.ReadDocument(await server.GetTextAsync("api/campaigns?gameid=pole-runner&userid=u"))!.data![0];
        Assert.Equal(Fixtures.Logo((0, 0, 255)), await server.Http.GetByteArrayAsync(record.logo));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Replies_are_bounded_the_document_keeps_the_oldest_campaigns_and_the_list_the_first_tokens(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage, configure: o => o with { Limits = o.Limits with { CampaignsPerDocument = 2, TokensPerUser = 2 } });
        foreach (var id in new[] { "a", "b", "c" })
        {
            await server.AddCampaignAsync(id);
            // A second between the additions gives each campaign its own time of creation, so that
            // "oldest" has one clear answer.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        // Tokens are earned in the reverse order of adding, so the two replies tell the orders
        // apart: the document keeps "a" and "b", the first added, while the list keeps "c" and
        // "b", the first earned.
        foreach (var id in new[] { "c", "b", "a" })
        {
            await server.Http.GetAsync($"api/token-earned?userid=u1&campaignid={id}&gameid=pole-runner");
        }

        Assert.Equal(["a", "b"], CampaignJson.ReadDocument(await server.GetTextAsync("api/campaigns?gameid=pole-runner&userid=u2"))!.data!.Select(r => r.campaignId));
        Assert.Equal("""{"campaigns":["c","b"]}""", await server.GetTextAsync("api/unlocked?gameid=pole-runner&userid=u1"));
    }

    [Fact]
    public async Task Records_point_at_the_public_files_address_when_one_is_set()
    {
        // The address has a path and no slash at its end. The records must keep that path, though
        // resolving a relative address against such a Uri would replace its last segment.
        await using var server = await TestServer.StartAsync(CampaignStorage.Sqlite, configure: o => o with { PublicFilesAddress = new Uri("https://cdn.example/pole") });
        await server.AddCampaignAsync("c1");

        var record = CampaignJson.ReadDocument(await server.GetTextAsync("api/campaigns?gameid=pole-runner&userid=u"))!.data![0];

        Assert.Equal("https://cdn.example/pole/files/c1/logo.png", record.logo);
        Assert.Equal("https://cdn.example/pole/files/c1/model.bin", record.asset3d);
    }

    /// <summary>
    /// The cases are an unknown campaign, escaped slashes that stay escaped on the way to the
    /// server, a wrong file name under a real campaign, and plain dot segments, which Uri folds
    /// away before the request is sent. Since "c1" is stored, the third case can fail only by its
    /// file name.
    /// </summary>
    [Theory]
    [InlineData("files/nobody/logo.png")]
    [InlineData("files/..%2F..%2Fcampaigns.db/logo.png")]
    [InlineData("files/c1/campaigns.db")]
    [InlineData("files/c1/../../campaigns.db")]
    public async Task File_addresses_reach_only_the_files_of_a_stored_campaign(string path)
    {
        await using var server = await TestServer.StartAsync(CampaignStorage.Sqlite);
        await server.AddCampaignAsync("c1");

        var reply = await server.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }

    /// <summary>
    /// Reads the first record only, so the caller must have exactly one running campaign for the
    /// answer to be clear; with none the index throws.
    /// </summary>
    private static async Task<string> TimestampAsync(TestServer server) =>
        CampaignJson.ReadDocument(await server.GetTextAsync("api/campaigns?gameid=pole-runner&userid=u"))!.data![0].timestamp;
}
