/*
 * Follows a coupon mail from the game's request to the relay. A request puts the mail in the
 * store's outbox, and MailDelivery.SendQueuedAsync later takes what is due and returns how many
 * mails were delivered. Tests look into the outbox by claiming from it or through the counts of
 * StatsAsync. The delivery tests build MailDelivery on the server's own store and clock and call
 * it by hand, so that each pass runs at a known time.
 */
using System.Net;
using PoleRunner.CampaignServer.Storage;

namespace PoleRunner.CampaignServer.Tests;

public sealed class MailTests
{
    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task An_address_holding_the_query_characters_and_a_space_arrives_as_typed_with_the_coupon(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        await server.AddCampaignAsync("c1");
        // These characters have a meaning of their own in a query: a bare "&" would end the value
        // after the "a", "#" would cut off the rest of the address and "+" could be read as a
        // space. The request therefore escapes the whole address, and the server must undo that
        // exactly once.
        const string typed = "\"a&b=c#d+e?f g\"@mail.example";

        var reply = await server.Http.GetAsync($"api/mail?mailaddress={Uri.EscapeDataString(typed)}&campaignid=c1&gameid=pole-runner");

        Assert.Equal(HttpStatusCode.Accepted, reply.StatusCode);
        // Claiming a mail does not deliver it, so the count of queued mails below is still 1.
        var mail = Assert.Single(await ClaimAllAsync(server.Store, server));
        Assert.Equal(typed, mail.Address);
        Assert.Contains("CODE-c1", mail.Body);
        Assert.Contains("Show the code", mail.Body);
        Assert.Equal(1, (await server.Store.StatsAsync("2000-01-01", CancellationToken.None)).MailsQueued);
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Mails_to_one_address_are_limited_per_hour_in_any_letter_case(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage, configure: o => o with { Limits = o.Limits with { MailsPerAddressPerHour = 2 } });
        await server.AddCampaignAsync("c1");

        var statuses = new List<HttpStatusCode>();
        // The first three spell one address and share its limit of two, giving 202, 202 and 429.
        // The fourth has a count of its own and is accepted, which shows that the limit is not on
        // the client.
        foreach (var address in new[] { "Player@mail.example", "player@mail.example", "PLAYER@MAIL.EXAMPLE", "other@mail.example" })
        {
            statuses.Add((await server.Http.GetAsync($"api/mail?mailaddress={Uri.EscapeDataString(address)}&campaignid=c1&gameid=pole-runner")).StatusCode);
        }

        Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests, HttpStatusCode.Accepted], statuses);
        // Exactly one hour is enough to free the address. The final count of 4 is made up of the
        // first two mails, the one to the other address and this one, so the refused request
        // queued nothing.
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.Accepted, (await server.Http.GetAsync("api/mail?mailaddress=player%40mail.example&campaignid=c1&gameid=pole-runner")).StatusCode);
        Assert.Equal(4, (await server.Store.StatsAsync("2000-01-01", CancellationToken.None)).MailsQueued);
    }

    [Fact]
    public async Task Mail_requests_are_limited_per_client_and_an_unknown_campaign_queues_nothing()
    {
        await using var server = await TestServer.StartAsync(CampaignStorage.Sqlite, configure: o => o with { Limits = o.Limits with { MailsPerClientPerMinute = 2 } });
        await server.AddCampaignAsync("c1");

        // The request for an unknown campaign is answered with 404 but still uses up one of the
        // client's two, so the second is accepted and the third refused. The limit counts
        // requests, not queued mails, and the different addresses keep the limit per address out
        // of it.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("api/mail?mailaddress=a%40mail.example&campaignid=nope&gameid=pole-runner")).StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, (await server.Http.GetAsync("api/mail?mailaddress=b%40mail.example&campaignid=c1&gameid=pole-runner")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.Http.GetAsync("api/mail?mailaddress=c%40mail.example&campaignid=c1&gameid=pole-runner")).StatusCode);

        Assert.Equal(1, (await server.Store.StatsAsync("2000-01-01", CancellationToken.None)).MailsQueued);
    }

    [Fact]
    public async Task With_SMTP_set_the_outbox_is_delivered_and_a_refused_address_is_not_tried_again()
    {
        await using var relay = new FakeSmtpServer();
        relay.Refused.Add("gone@mail.example");
        await using var server = await TestServer.StartAsync(CampaignStorage.Sqlite);
        await server.AddCampaignAsync("c1");
        await server.Http.GetAsync("api/mail?mailaddress=player%40mail.example&campaignid=c1&gameid=pole-runner");
        await server.Http.GetAsync("api/mail?mailaddress=gone%40mail.example&campaignid=c1&gameid=pole-runner");
        await server.Http.GetAsync($"api/mail?mailaddress={Uri.EscapeDataString("\"a&b=c#d+e?f g\"@mail.example")}&campaignid=c1&gameid=pole-runner");
        // The relay speaks plain text on a port chosen at run time, hence no TLS and relay.Port.
        var smtp = new SmtpSettings { Host = "127.0.0.1", Port = relay.Port, UseTls = false, From = "coupons@pole-runner.example" };
        var delivery = new Mail.MailDelivery(server.Store, smtp, server.Clock, new Operations.ServerLog(_ => { }));

        // Three mails are queued and two accepted; the refused one is not in the returned count.
        Assert.Equal(2, await delivery.SendQueuedAsync(CancellationToken.None));

        Assert.Equal([["player@mail.example"], ["\"a&b=c#d+e?f g\"@mail.example"]], relay.Received.Select(r => r.To));
        Assert.Contains("CODE-c1", relay.Received[0].Data);
        var stats = await server.Store.StatsAsync("2000-01-01", CancellationToken.None);
        // The permanent 550 moves its mail to the failed count instead of leaving it queued, so
        // the second pass below has nothing to send.
        Assert.Equal((0, 2, 1), (stats.MailsQueued, stats.MailsSent, stats.MailsFailed));
        Assert.Equal(0, await delivery.SendQueuedAsync(CancellationToken.None));
    }

    [Fact]
    public async Task An_unreachable_relay_leaves_the_mail_queued_and_it_is_tried_again_after_a_back_off()
    {
        await using var server = await TestServer.StartAsync(CampaignStorage.Sqlite);
        await server.AddCampaignAsync("c1");
        await server.Http.GetAsync("api/mail?mailaddress=player%40mail.example&campaignid=c1&gameid=pole-runner");
        // Taking a free port and letting it go again gives a number on which nothing listens, so
        // the connection fails quickly without leaving the machine.
        var closedPort = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closedPort.Start();
        var port = ((System.Net.IPEndPoint)closedPort.LocalEndpoint).Port;
        closedPort.Stop();
        var smtp = new SmtpSettings { Host = "127.0.0.1", Port = port, UseTls = false, From = "coupons@pole-runner.example" };
        var delivery = new Mail.MailDelivery(server.Store, smtp, server.Clock, new Operations.ServerLog(_ => { }));

        Assert.Equal(0, await delivery.SendQueuedAsync(CancellationToken.None));

        var waiting = Assert.Single((await server.Store.StatsAsync("2000-01-01", CancellationToken.None)).QueuedMails);
        Assert.Equal((1, "relay unreachable"), (waiting.Attempts, waiting.LastError));
        // The clock has not moved, so the mail is not due yet. The return value is 0 for a skipped
        // mail as well as for a failed try; only Attempts, still 1 here and 2 after the back-off,
        // tells them apart.
        Assert.Equal(0, await delivery.SendQueuedAsync(CancellationToken.None));
        Assert.Equal(1, (await server.Store.StatsAsync("2000-01-01", CancellationToken.None)).QueuedMails[0].Attempts);

        // After the back-off the relay is tried again.
        server.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(0, await delivery.SendQueuedAsync(CancellationToken.None));
        Assert.Equal(2, (await server.Store.StatsAsync("2000-01-01", CancellationToken.None)).QueuedMails[0].Attempts);
    }

    /// <summary>
    /// Takes the present time from server.Clock and not from the machine, because what is due in
    /// the outbox follows the server's clock. Both times are Unix milliseconds, the second one a
    /// minute later.
    /// </summary>
    private static async Task<IReadOnlyList<OutboxMail>> ClaimAllAsync(ICampaignStore store, TestServer server)
    {
        var now = server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return await store.ClaimMailAsync(100, now, now + 60_000, CancellationToken.None);
    }
}
