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
            var talliesForACampaign = 0;
            var wasClear = false;
            string? won = null;
            var levelsAfterWin = 0;
            for (var frame = 0; frame < 60 * 60 * 30 && levelsAfterWin < 1; frame++)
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
                    talliesForACampaign++;
                }

                wasClear = clear;
                won ??= UnlockedCampaignCouponsDownloader.GetInstance?.GetSavedCouponData()?.campaigns?.FirstOrDefault();
                if (won is not null && engine.Scenes.LoadCount > level)
                {
                    levelsAfterWin++;
                }
            }

            Assert.True(won is not null, $"no coupon won in {bot.Wins} wins and {bot.Losses} losses");
            Log.Line($"coupon run: {won} won after {bot.Wins} wins and {bot.Losses} losses, {talliesForACampaign} tallies for a campaign");
            var user = UserManager.GetInstance!.GetUserID;

            // One token on the server for this user and campaign, the id in the device's ledger file.
            Assert.Equal([won!], await server.Store.TokensOfUserAsync(GameId, user, 10, CancellationToken.None));
            Assert.Single(await server.Store.ListTokensAsync(won, 10, CancellationToken.None));
            Assert.Contains(won, File.ReadAllText(Path.Combine(data, "Data", "unlockedCoupon.dat")), StringComparison.Ordinal);

            var events = File.ReadAllLines(Path.Combine(data, AnalyticsLog.FileName)).Select(l => l.Split('\t').Last()).ToList();
            var unlocked = events.IndexOf(won + "_Unlocked");
            Assert.True(unlocked >= 0, "no unlocked event");
            Assert.True(events.IndexOf("Played_After_Unlocked_Coupon") > unlocked);

            // Every tally played for a campaign was counted as a game played with it.
            var stats = await server.Store.StatsAsync("2000-01-01", CancellationToken.None);
            var played = stats.Campaigns.Sum(c => c.GamesPlayed.Sum(d => d.Count));
            Assert.True(talliesForACampaign > 0);
            Assert.Equal(talliesForACampaign, played);

            // The earned gallery of the level after the win lists the coupon.
            bot.Detach();
            engine.FindFirst<LoadImagesOnCouponSelectionPanel>()?.Owner.GetComponent<PoleRunner.Game.Content.CouponUi.CouponPanel>()?.Close();
            host.Step();
            var earned = engine.FindAll<LoadImagesOnEarnedCouponsPanel>(includeInactive: true).Single();
            host.Click(engine.FindAll<Button>(includeInactive: true).Single(b => b.Owner.Name == "MyCoupons"));
            host.Step(2);
            Assert.True(earned.Owner.ActiveInHierarchy);
            var index = LoadAllCampaigns.GetInstance!.OnMemoryData!.MemoryDataList.FindIndex(c => c.CampaignId == won);
            Assert.Contains(engine.FindAll<EarnedCouponComponent>(), t => t.CustomCouponIndex == index);
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
        }
        finally
        {
            session.Dispose();
            ProcessFlags.Reset();
        }
    }
}
