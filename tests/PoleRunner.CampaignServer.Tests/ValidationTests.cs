/*
 * Checks what the server refuses before doing any work, and that text it does accept is stored
 * unchanged. Most cases send one request to a fresh server and then look in the store for traces
 * of it, since a correct status alone would not show that nothing was written. The table of bad
 * requests feeds a single test that expects 400 for each row. Wrong methods, unknown paths and
 * overlong addresses have their own tests.
 */
using System.Net;

namespace PoleRunner.CampaignServer.Tests;

public sealed class ValidationTests
{
    /// <summary>
    /// The rows cover values that are missing, empty, repeated, too long or made of characters that
    /// are not allowed. Repeating a value is refused even when both copies agree, as with gameid in
    /// the last row. The length rows use a user id of 129 characters, a campaign id of 65 and a
    /// mail address of 245 + 10 = 255. Mail rows also refuse two addresses in one value, a display
    /// name around the address and line breaks that could add a mail header.
    /// </summary>
    public static TheoryData<string> BadRequests => new()
    {
        "api/token-earned?campaignid=c1&gameid=pole-runner",
        "api/token-earned?userid=&campaignid=c1&gameid=pole-runner",
        "api/token-earned?userid=u1&campaignid=c1%0A&gameid=pole-runner",
        "api/token-earned?userid=u1&campaignid=c1/../x&gameid=pole-runner",
        "api/token-earned?userid=u%201&campaignid=c1&gameid=pole-runner",
        "api/token-earned?userid=" + new string('u', 129) + "&campaignid=c1&gameid=pole-runner",
        "api/token-earned?userid=u1&campaignid=" + new string('c', 65) + "&gameid=pole-runner",
        "api/game-played?campaignid=c1&gameid=pole%27runner",
        "api/game-played?campaignid=c1",
        "api/mail?mailaddress=not-an-address&campaignid=c1&gameid=pole-runner",
        "api/mail?mailaddress=a%40b.example%2Cc%40d.example&campaignid=c1&gameid=pole-runner",
        "api/mail?mailaddress=Name%20%3Ca%40b.example%3E&campaignid=c1&gameid=pole-runner",
        "api/mail?mailaddress=a%40b.example%0D%0ABcc%3A%20x%40y.example&campaignid=c1&gameid=pole-runner",
        "api/mail?mailaddress=" + new string('a', 245) + "%40b.example&campaignid=c1&gameid=pole-runner",
        "api/mail?campaignid=c1&gameid=pole-runner",
        "api/mail?mailaddress=%E2%80%AEelpmaxe.liam%40a&campaignid=c1&gameid=pole-runner",
        "api/mail?mailaddress=a%40b.example%E2%80%A8&campaignid=c1&gameid=pole-runner",
        "api/mail?mailaddress=a%EF%BF%BD%40b.example&campaignid=c1&gameid=pole-runner",
        "api/campaigns?gameid=pole-runner",
        "api/campaign?campaignid=%C3%A9&gameid=pole-runner&userid=u1",
        "api/unlocked?gameid=&userid=u1",
        "api/eligibility?userid=u1&gameid=a%20b",
        "api/can-earn?campaignid=c1",
        "api/token-earned?userid=a&userid=b&campaignid=c1&gameid=pole-runner",
        "api/mail?mailaddress=a%40b.example&mailaddress=c%40d.example&campaignid=c1&gameid=pole-runner",
        "api/game-played?campaignid=c1&gameid=pole-runner&gameid=pole-runner",
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_bad_id_address_or_missing_value_gets_400_and_stores_nothing(string pathAndQuery)
    {
        await using var server = await TestServer.StartAsync(CampaignStorage.Sqlite);
        // With c1 in place, a request that slipped through the checks could really issue a token
        // or count a play, and the assertions below would notice.
        await server.AddCampaignAsync("c1");

        var reply = await server.Http.GetAsync(pathAndQuery);

        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        var stats = await server.Store.StatsAsync("2000-01-01", CancellationToken.None);
        Assert.Empty(await server.Store.ListTokensAsync(null, 10, CancellationToken.None));
        Assert.Equal(0, stats.MailsQueued);
        Assert.All(stats.Campaigns, c => Assert.Empty(c.GamesPlayed));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task A_user_id_that_looks_like_sql_is_kept_as_plain_text(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        await server.AddCampaignAsync("c1");
        // The text has no spaces, because a user id with a space is refused with 400; SQL comments
        // separate the words instead.
        const string hostile = "x';DELETE/**/FROM/**/tokens;--\"OR\"1\"=\"1";

        var reply = await server.Http.GetAsync($"api/token-earned?userid={Uri.EscapeDataString(hostile)}&campaignid=c1&gameid=pole-runner");
        // A second, ordinary user shows that the tokens table still works and that the first row
        // is still in it.
        await server.Http.GetAsync("api/token-earned?userid=x&campaignid=c1&gameid=pole-runner");

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // The store lists the newest token first, so Reverse restores the order in which they were
        // sent.
        Assert.Equal([hostile, "x"], (await server.Store.ListTokensAsync("c1", 10, CancellationToken.None)).Select(t => t.UserId).Reverse());
        Assert.Equal("""{"campaigns":["c1"]}""", await server.GetTextAsync($"api/unlocked?gameid=pole-runner&userid={Uri.EscapeDataString(hostile)}"));
    }

    /// <summary>
    /// The POST address would earn a token if sent as a GET, so the method alone causes the
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("POST", "api/token-earned?userid=u1&campaignid=c1&gameid=pole-runner", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "api/nothing-here", HttpStatusCode.NotFound)]
    public async Task Only_the_listed_get_requests_are_answered(string method, string pathAndQuery, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync(CampaignStorage.Sqlite);
        await server.AddCampaignAsync("c1");

        var reply = await server.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), pathAndQuery));

        Assert.Equal(expected, reply.StatusCode);
        Assert.Empty(await server.Store.ListTokensAsync(null, 10, CancellationToken.None));
    }

    [Fact]
    public async Task An_oversized_request_line_is_refused_before_any_handler()
    {
        await using var server = await TestServer.StartAsync(CampaignStorage.Sqlite);

        var reply = await server.Http.GetAsync("api/campaigns?gameid=pole-runner&userid=u1&pad=" + new string('x', 5000));

        // Any 4xx status passes, so the test does not depend on which one the server picks for a
        // long request line.
        Assert.True((int)reply.StatusCode is >= 400 and < 500, $"status {(int)reply.StatusCode}");
    }
}
