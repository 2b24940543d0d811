using System.Text.Json;
using PoleRunner.CampaignServer;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;
using PoleRunner.Tests.Shared;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Tests.Autoplay;

public sealed class CouponRunTests
{
    private const string GameId = "pole-runner";

    [Fact]
    public async Task The_bot_plays_for_coupons_from_a_first_start_and_wins_one_that_device_server_and_analytics_all_record()
    {
        var folder = Path.Combine(Path.GetTempPath(), "polerunner-couponrun-" + Guid.NewGuid().ToString("N"));
        await using var server = await CampaignServer.CampaignServer.StartAsync(new CampaignServerOptions { DataDir = Path.Combine(folder, "server"), DemoGameId = GameId });
        ProcessFlags.Reset();
        using var log = Log.Capture();
        var host = new HeadlessHost();
        var engine = host.Engine;
        engine.ErrorMode = ErrorMode.Throw;
        using var devices = HostDevices.Headless(DataFolder.Resolve(Path.Combine(folder, "game")));
        engine.SetService(CouponServiceOptions.ForServer(server.BaseAddress.AbsoluteUri, GameId));
        using var session = GameBootstrap.Start(engine, new GameOptions { Seed = 5, Autoplay = true }, devices);
        var data = devices.Data.Path;
        try
        {
            var bot = session.AutoPlayer!;
            var tallies = 0;
            var wasClear = false;
            string? won = null;
            var wonAtLoad = -1;
            for (var frame = 0; frame < 60 * 60 * 30 && (wonAtLoad < 0 || engine.Scenes.LoadCount == wonAtLoad); frame++)
            {
                var level = engine.Scenes.LoadCount;
                host.Step();
                if (frame % 4 == 0)
                {
                    Thread.Sleep(1);
                }

                var clear = UIManager.Instance.levelClearUI.ActiveInHierarchy;
                if (clear && !wasClear && CouponComponent.CouponIndex >= 0 && LoadAllCampaigns.GetInstance?.OnMemoryData?.MemoryDataList.Count > CouponComponent.CouponIndex)
                {
                    // Each earlier tally's report has reached the server by now, one each (this tally's may have too).
                    Assert.InRange(await GamesPlayed(server, tallies), tallies, tallies + 1);
                    tallies++;
                    var campaign = LoadAllCampaigns.GetInstance!.OnMemoryData!.MemoryDataList[CouponComponent.CouponIndex].CampaignId!;
                    var unlocked = Events(data).Count(e => e == campaign + "_Unlocked");
                    if (CouponsManager.GetInstance!.CouponsCount == 3)
                    {
                        // Won in this level: the event is logged at this very tally, once.
                        Assert.Equal(1, unlocked);
                        Assert.DoesNotContain("Played_After_Unlocked_Coupon", Events(data));
                        won = campaign;
                        wonAtLoad = level;
                    }
                    else
                    {
                        Assert.Equal(0, unlocked);
                    }
                }

                wasClear = clear;
            }

            Assert.True(won is not null, $"no coupon won in {bot.Wins} wins and {bot.Losses} losses");
            Log.Line($"coupon run: {won} won after {bot.Wins} wins and {bot.Losses} losses, {tallies} tallies for a campaign");

            // The level start right after the won tally reports the play after the coupon, once.
            Assert.Equal(wonAtLoad + 1, engine.Scenes.LoadCount);
            Assert.Single(Events(data), e => e == "Played_After_Unlocked_Coupon");

            // One token on the server for this user and campaign, and the id once in the device's ledger file (a coupon
            // earned in a level lost before its tally is recorded too, so others may be there beside it).
            var user = UserManager.GetInstance!.GetUserID;
            Assert.Single(await server.Store.TokensOfUserAsync(GameId, user, 10, CancellationToken.None), t => t == won);
            Assert.Single(await server.Store.ListTokensAsync(won, 10, CancellationToken.None));
            using (var ledger = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "Data", "unlockedCoupon.dat"))))
            {
                Assert.Single(ledger.RootElement.GetProperty("campaigns").EnumerateArray(), e => e.GetString() == won);
            }

            // Every tally played for a campaign was counted once as a game played with it.
            Assert.True(tallies > 0);
            Assert.Equal(tallies, await GamesPlayed(server, tallies));

            // The earned gallery of the level after the win lists the coupon.
            bot.Detach();
            engine.FindFirst<LoadImagesOnCouponSelectionPanel>()?.Owner.GetComponent<PoleRunner.Game.Content.CouponUi.CouponPanel>()?.Close();
            host.Step();
            var earned = engine.FindAll<LoadImagesOnEarnedCouponsPanel>(includeInactive: true).Single();
            host.Click(engine.FindAll<Button>(includeInactive: true).Single(b => b.Owner.Name == "MyCoupons"));
            host.Step(2);
            Assert.True(earned.Owner.ActiveInHierarchy);
            var index = LoadAllCampaigns.GetInstance!.OnMemoryData!.MemoryDataList.FindIndex(c => c.CampaignId == won);
            Assert.Single(engine.FindAll<EarnedCouponComponent>(), t => t.CustomCouponIndex == index);
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
        }
        finally
        {
            session.Dispose();
            ProcessFlags.Reset();
        }
    }

    // The server's count of games played, once it has reached the expected count or a few seconds have passed.
    private static async Task<long> GamesPlayed(CampaignServer.CampaignServer server, int expected)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var stats = await server.Store.StatsAsync("2000-01-01", CancellationToken.None);
            var played = stats.Campaigns.Sum(c => c.GamesPlayed.Sum(d => d.Count));
            if (played >= expected || DateTime.UtcNow > deadline)
            {
                return played;
            }

            await Task.Delay(5);
        }
    }

    private static List<string> Events(string data)
    {
        var path = Path.Combine(data, AnalyticsLog.FileName);
        return File.Exists(path) ? [.. File.ReadAllLines(path).Select(l => l.Split('\t').Last())] : [];
    }
}
