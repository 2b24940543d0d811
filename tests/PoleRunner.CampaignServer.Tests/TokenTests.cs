/*
 * Tests the rules for handing out coupons: one per user and campaign, never more than the campaign
 * has, and only for a running campaign of the right game. Each test starts its own server, adds
 * campaigns, sends plain GET requests and compares the replies with what the store holds. The
 * first three send many requests at once, so that checks and writes overlap on the server. The
 * others go step by step and look at can-earn, unlocked and eligibility as coupons and time run
 * out. All run on every database that StoreKinds offers.
 */
using System.Net;
using Zendry;

namespace PoleRunner.CampaignServer.Tests;

public sealed class TokenTests
{
    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task The_same_token_sent_100_times_at_once_counts_once(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        // Five coupons leave room for error: if repeats were counted, Issued would rise above 1
        // instead of being held down by an empty campaign.
        await server.AddCampaignAsync("c1", coupons: 5);

        var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => server.Http.GetAsync("api/token-earned?userid=u1&campaignid=c1&gameid=pole-runner")));

        // A repeat is answered like the first request, so a client that sends its token again does
        // not see a failure.
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        Assert.Equal(1, (await server.Store.FindCampaignAsync("c1", CancellationToken.None))!.Issued);
        Assert.Equal(["c1"], CampaignJson.ReadLedger(await server.GetTextAsync("api/unlocked?gameid=pole-runner&userid=u1"))!.campaigns!);
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Two_hundred_users_at_once_for_fifty_coupons_get_exactly_fifty(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        await server.AddCampaignAsync("c1", coupons: 50);

        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => server.Http.GetAsync($"api/token-earned?userid=user-{i}&campaignid=c1&gameid=pole-runner")));

        // 200 different users for 50 coupons must split into exactly 50 OK and 150 Conflict, with
        // no other status such as a server error from contention.
        Assert.Equal(50, replies.Count(r => r.StatusCode == HttpStatusCode.OK));
        Assert.Equal(150, replies.Count(r => r.StatusCode == HttpStatusCode.Conflict));
        Assert.Equal(50, (await server.Store.FindCampaignAsync("c1", CancellationToken.None))!.Issued);
        // The limit of 1000 is above the 200 possible tokens, so tokens issued beyond 50 would
        // show up in the count.
        Assert.Equal(50, (await server.Store.ListTokensAsync("c1", 1000, CancellationToken.None)).Count);
        Assert.Equal("no", await server.GetTextAsync("api/can-earn?campaignid=c1&gameid=pole-runner"));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Users_sending_their_token_three_times_at_once_for_too_few_coupons_each_get_one_answer(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        await server.AddCampaignAsync("c1", coupons: 40);

        // The remainder by 60 gives each of 60 users three requests: user-0 sends numbers 0, 60
        // and 120. ToList is essential, because the lazy query would otherwise send everything
        // again when it is enumerated a second time for the grouping.
        var sends = Enumerable.Range(0, 180).Select(i => (User: $"user-{i % 60}", Reply: server.Http.GetAsync($"api/token-earned?userid=user-{i % 60}&campaignid=c1&gameid=pole-runner"))).ToList();
        await Task.WhenAll(sends.Select(s => s.Reply));

        // A user's twin that finds the last coupon gone still hears that the user holds one.
        var byUser = sends.GroupBy(s => s.User, s => s.Reply.Result.StatusCode).ToList();
        // The three replies to one user must share a single status, whether that user won a coupon
        // or not.
        Assert.All(byUser, replies => Assert.Single(replies.Distinct()));
        Assert.Equal(40, byUser.Count(replies => replies.First() == HttpStatusCode.OK));
        var tokens = await server.Store.ListTokensAsync("c1", 1000, CancellationToken.None);
        // 40 distinct users among 40 tokens means that nobody holds two, and Issued must agree
        // with the stored rows.
        Assert.Equal(40, tokens.Select(t => t.UserId).Distinct().Count());
        Assert.Equal((40, 40), (tokens.Count, (await server.Store.FindCampaignAsync("c1", CancellationToken.None))!.Issued));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Can_earn_says_exactly_success_while_the_campaign_runs_with_coupons_left(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        // The two campaigns stop in different ways: c1 after its only coupon is earned, c2 when
        // its one minute has passed.
        await server.AddCampaignAsync("c1", coupons: 1);
        await server.AddCampaignAsync("c2", runsFor: TimeSpan.FromMinutes(1));

        var running = await server.Http.GetAsync("api/can-earn?campaignid=c1&gameid=pole-runner");
        // Compares raw bytes, so a byte order mark, a line end or a change of case in the reply
        // would fail the test.
        Assert.Equal("success"u8.ToArray(), await running.Content.ReadAsByteArrayAsync());
        Assert.Equal("no", await server.GetTextAsync("api/can-earn?campaignid=c1&gameid=another-game"));
        Assert.Equal("no", await server.GetTextAsync("api/can-earn?campaignid=unknown&gameid=pole-runner"));

        await server.Http.GetAsync("api/token-earned?userid=u1&campaignid=c1&gameid=pole-runner");
        Assert.Equal("no", await server.GetTextAsync("api/can-earn?campaignid=c1&gameid=pole-runner"));

        Assert.Equal("success", await server.GetTextAsync("api/can-earn?campaignid=c2&gameid=pole-runner"));
        // Advances by exactly the time c2 was given, so the end moment itself must already count
        // as over.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("no", await server.GetTextAsync("api/can-earn?campaignid=c2&gameid=pole-runner"));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Tokens_for_an_unknown_campaign_a_wrong_game_or_an_ended_campaign_store_nothing(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        await server.AddCampaignAsync("c1");
        await server.AddCampaignAsync("ended");
        await server.Admin.EndAsync("ended", CancellationToken.None);

        // An unknown campaign and a wrong game both give 404, while a known campaign that has
        // ended gives 409.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("api/token-earned?userid=u1&campaignid=nope&gameid=pole-runner")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("api/token-earned?userid=u1&campaignid=c1&gameid=another-game")).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await server.Http.GetAsync("api/token-earned?userid=u1&campaignid=ended&gameid=pole-runner")).StatusCode);

        Assert.Empty(await server.Store.ListTokensAsync(null, 100, CancellationToken.None));
        Assert.Equal(0, (await server.Store.FindCampaignAsync("c1", CancellationToken.None))!.Issued);
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task The_unlocked_list_is_in_the_order_earned_and_eligibility_follows_what_is_left(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        foreach (var id in new[] { "a", "b", "c" })
        {
            await server.AddCampaignAsync(id);
        }

        Assert.Equal("true", await server.GetTextAsync("api/eligibility?userid=u1&gameid=pole-runner"));
        // The order earned differs from the order in which the campaigns were added, which is also
        // alphabetical, so neither can pass for it. The test does not advance the clock in
        // between, so the times alone may not tell the three apart.
        foreach (var id in new[] { "c", "a", "b" })
        {
            await server.Http.GetAsync($"api/token-earned?userid=u1&campaignid={id}&gameid=pole-runner");
        }

        Assert.Equal("""{"campaigns":["c","a","b"]}""", await server.GetTextAsync("api/unlocked?gameid=pole-runner&userid=u1"));
        Assert.Equal("""{"campaigns":[]}""", await server.GetTextAsync("api/unlocked?gameid=another-game&userid=u1"));
        // u1 now holds a coupon from each of the three campaigns and has nothing left to earn; u2
        // still has, but not in a game without campaigns.
        Assert.Equal("false", await server.GetTextAsync("api/eligibility?userid=u1&gameid=pole-runner"));
        Assert.Equal("true", await server.GetTextAsync("api/eligibility?userid=u2&gameid=pole-runner"));
        Assert.Equal("false", await server.GetTextAsync("api/eligibility?userid=u2&gameid=another-game"));
    }
}
