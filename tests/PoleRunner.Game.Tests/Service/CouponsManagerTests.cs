/*
 * Follows the coupon feature through a level: logos are collected, the counter and panels react,
 * and the server calls and logged events are checked. CouponGame runs the game; PlayFor starts a
 * level for a sample campaign, Collect takes a pickup, and WinLevel and NextLevel move on to the
 * tally and the following level. Server calls take frames to arrive, so tests use RunUntil to wait
 * for them before asserting. The last test checks the feature's own sounds against the game's
 * sound switch.
 */
using PoleRunner.Game.Tests.Content.CouponUi;
using PoleRunner.Platform.Ui;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Tests.Service;

public sealed class CouponsManagerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void One_or_two_logos_count_on_the_counter_but_never_reveal_record_or_open_the_panel(int taken)
    {
        using var game = new CouponGame();
        game.PlayFor(0, canShow: true);
        foreach (var pickup in game.Pickups().Take(taken))
        {
            game.Collect(pickup);
        }

        Assert.Equal(taken + "/3", game.Manager.CouponsEarnedText.Text);
        Assert.True(game.Manager.CouponsEarnedText.Owner.ActiveInHierarchy);
        Assert.False(ShowCoupon.GetInstance!.Coupon.ActiveSelf);

        game.WinLevel();
        // Waiting for the call that is sent in any case gives the checks below their meaning: what
        // is absent then was not merely late.
        game.RunUntil(() => game.Paths.Contains("/api/game-played"));
        Assert.False(game.Manager.AfterGameFinished.Owner.ActiveSelf);
        // Passes both when nothing was saved and when saved data holds no campaigns.
        Assert.Null(UnlockedCampaignCouponsDownloader.GetInstance!.GetSavedCouponData()?.campaigns);
        Assert.DoesNotContain("/api/token-earned", game.Paths);
        Assert.DoesNotContain(game.Events(), e => e.EndsWith("_Unlocked", StringComparison.Ordinal));
        Assert.False(CouponsManager.WonCouponLastGame);
    }

    [Fact]
    public void The_third_logo_reveals_and_records_one_token_the_tally_opens_the_coupon_and_the_next_level_reports_it_once()
    {
        using var game = new CouponGame();
        var id = game.Samples[0].CampaignId!;
        // Starts from a value other than zero so that the reset to 0 after the third logo can be
        // seen.
        LoadImagesOnCouponSelectionPanel.CouponCollectionCount = 5;
        game.PlayFor(0, canShow: true);
        var pickups = game.Pickups();
        Assert.Equal(3, pickups.Count);
        foreach (var pickup in pickups)
        {
            game.Collect(pickup);
        }

        Assert.True(ShowCoupon.GetInstance!.Coupon.ActiveSelf);
        Assert.False(game.Manager.CouponsEarnedText.Owner.ActiveInHierarchy);
        Assert.Equal([id], UnlockedCampaignCouponsDownloader.GetInstance!.GetSavedCouponData()!.campaigns!);
        Assert.Equal(0, LoadImagesOnCouponSelectionPanel.CouponCollectionCount);

        // The lights come up only once the counter's collect animation has run to its end.
        Assert.False(game.Manager.ThreeCouponsCollectedLightsBackground.ActiveSelf);
        game.Host.StepSeconds(0.7f);
        Assert.True(game.Manager.ThreeCouponsCollectedLightsBackground.ActiveSelf);

        game.WinLevel();
        var won = game.Manager.AfterGameFinished;
        Assert.True(won.Owner.ActiveInHierarchy);
        Assert.Equal(game.Samples[0].CompanyName, won.Name.Text);
        Assert.Contains(id + "_Unlocked", game.Events());
        game.RunUntil(() => game.Paths.Contains("/api/game-played") && game.Paths.Contains("/api/token-earned"));
        // Ten further frames give a second token request the chance to show up before the count is
        // taken.
        game.Host.Step(10);
        Assert.Single(game.Paths, p => p == "/api/token-earned");
        Assert.True(CouponsManager.WonCouponLastGame);

        game.NextLevel();
        // The won flag carries over into the next level, which logs the event and clears the flag;
        // the second NextLevel therefore adds no further event.
        Assert.Single(game.Events(), e => e == "Played_After_Unlocked_Coupon");
        Assert.False(CouponsManager.WonCouponLastGame);
        Assert.Equal("0/3", game.Manager.CouponsEarnedText.Text);
        game.NextLevel();
        Assert.Single(game.Events(), e => e == "Played_After_Unlocked_Coupon");
    }

    [Fact]
    public void A_tally_with_a_current_campaign_and_no_logo_taken_still_reports_the_game_played_and_opens_no_panel()
    {
        using var game = new CouponGame();
        game.PlayFor(1, canShow: false);
        game.WinLevel();

        // Targets keep the query string, which carries the campaign id, so the call is matched by
        // its prefix and not by equality as with Paths.
        game.RunUntil(() => game.Server.Targets.Any(t => t.StartsWith("/api/game-played", StringComparison.Ordinal)));
        Assert.Contains("campaignid=" + game.Samples[1].CampaignId, game.Server.Targets.First(t => t.StartsWith("/api/game-played", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.False(game.Manager.AfterGameFinished.Owner.ActiveSelf);
    }

    [Fact]
    public void The_counter_takes_the_current_campaigns_logo_at_the_first_logo_and_ends_each_pick_with_the_pop()
    {
        using var game = new CouponGame();
        game.PlayFor(1, canShow: true);
        var image = game.Manager.CouponsImage;

        // The picture is the current campaign's, whichever the pickups were placed for.
        CouponComponent.CouponIndex = 2;
        game.Collect(game.Pickups()[0]);
        Assert.Same(game.Samples[2].Logo, image.Sprite!.Texture);
        Assert.True(game.Manager.AnimatorReference.Enabled);
        Assert.False(game.Manager.BloopAnimatinReference.Enabled);

        game.Host.StepSeconds(0.7f);
        // After 0.7 seconds the collect animation has switched itself and the camera's animation
        // off and handed over to the pop, and the counter text reads one logo.
        Assert.False(game.Manager.AnimatorReference.Enabled);
        Assert.False(game.Manager.GameCameraAnimationReference.Enabled);
        Assert.True(game.Manager.BloopAnimatinReference.Enabled);
        Assert.Equal("1/3", game.Manager.CouponsEarnedText.Text);
    }

    [Fact]
    public void The_feature_sounds_each_play_once_over_the_source_and_stay_quiet_with_sound_switched_off()
    {
        using var game = new CouponGame();
        game.Host.Step();
        // A precondition: with sound off the play count would not move and the first half would
        // fail for the wrong reason.
        Assert.True(Setting.Instance.isAudio);
        var audio = AudioManagerCoupons.GetInstance!;
        // Plays are counted from here, so sounds already started by the scene do not matter.
        var before = audio.Source.PlayCount;
        audio.PlayButtonClickedAudio();
        audio.PlayCouponsEarnedAudio();
        audio.PlayEarnedAudio();
        // The three calls share one source with no frame between them, so a sound must not be
        // dropped because another is still running.
        Assert.Equal(before + 3, audio.Source.PlayCount);

        // The flag is set directly, without the settings switch, so it has to be read at the time
        // of each play call.
        Setting.Instance.isAudio = false;
        audio.PlayButtonClickedAudio();
        audio.PlayCouponsEarnedAudio();
        Assert.Equal(before + 3, audio.Source.PlayCount);
    }
}
