/*
 * Checks over HTTP that plays are tallied separately for each campaign and each day of the
 * server's clock, and that a play for a wrong game or an unknown campaign is answered 404 and left
 * out of the tallies.
 */
using System.Net;

namespace PoleRunner.CampaignServer.Tests;

public sealed class PlayTests
{
    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Games_played_are_counted_per_campaign_and_day(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        await server.AddCampaignAsync("c1");
        await server.AddCampaignAsync("c2");

        // Three plays sent together race for the same counter; an update lost between read and
        // write would show as fewer than 3 below.
        await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => server.Http.GetAsync("api/game-played?campaignid=c1&gameid=pole-runner")));
        await server.Http.GetAsync("api/game-played?campaignid=c2&gameid=pole-runner");
        // The clock starts at 2026-03-01 12:00 UTC, so the next play falls under 2026-03-02.
        server.Clock.Advance(TimeSpan.FromDays(1));
        await server.Http.GetAsync("api/game-played?campaignid=c1&gameid=pole-runner");
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("api/game-played?campaignid=c1&gameid=another-game")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("api/game-played?campaignid=nope&gameid=pole-runner")).StatusCode);

        var stats = await server.Store.StatsAsync("2000-01-01", CancellationToken.None);
        var c1 = stats.Campaigns.Single(c => c.CampaignId == "c1").GamesPlayed;
        Assert.Equal([("2026-03-02", 1L), ("2026-03-01", 3L)], c1.Select(d => (d.Day, d.Count)));
        Assert.Equal([("2026-03-01", 1L)], stats.Campaigns.Single(c => c.CampaignId == "c2").GamesPlayed.Select(d => (d.Day, d.Count)));
    }
}
