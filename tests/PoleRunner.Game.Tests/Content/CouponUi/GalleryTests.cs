/*
 * Tests the selection gallery, the earned-coupons gallery and the menu parts around them by
 * stepping a CouponGame. With consent given, a level load leads to a display of the selection
 * gallery: it waits, makes a tile per usable campaign, draws or keeps CouponComponent.CouponIndex,
 * raises CouponCollectionCount and asks the server whether the shown campaign can be earned. Tests
 * bring a display about through consent or NextLevel, wait for it with RunUntil and read the
 * result through Tiles. The earned gallery keeps an index of its own and takes in new coupons at
 * the next load.
 */
using PoleRunner.Game.Content.CouponUi;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Input;
using PoleRunner.Platform.Ui;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Tests.Content.CouponUi;

public sealed class GalleryTests
{
    [Fact]
    public void Tiles_carry_in_memory_indices_and_skip_earned_expired_and_model_less_campaigns()
    {
        using var game = new CouponGame(consent: true);
        // Earned before NextLevel, because the galleries take it in with the next load.
        UnlockedCampaignCouponsDownloader.GetInstance!.TokenEarned(game.Samples[1].CampaignId!);
        game.NextLevel();
        // Loading may also be false before the wait has begun, so tiles are required too.
        game.RunUntil(() => !LoadImagesOnCouponSelectionPanel.Loading && Tiles<CouponComponent>(game).Count > 0);

        // Tiles carry positions in the sample list, not in the row: with sample 1 earned, the
        // second tile holds 2, not 1.
        Assert.Equal([0, 2], Tiles<CouponComponent>(game).Select(t => t.CustomCouponIndex));
        // The index is drawn, so either remaining campaign will do.
        Assert.Contains(CouponComponent.CouponIndex, new[] { 0, 2 });
        Assert.True(game.SelectionPanel.Owner.ActiveInHierarchy);

        // Expired and model-less campaigns are left out as well; with nothing left the gallery hides itself.
        game.Samples[0].CampaignLength = DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds();
        // A count of zero makes the next display draw instead of keeping the current index.
        LoadImagesOnCouponSelectionPanel.CouponCollectionCount = 0;
        // The first display's request has to be in before the targets are cleared; arriving later,
        // it would look like a request from the empty gallery.
        game.RunUntil(() => game.Paths.Contains("/api/can-earn"), "the first display's check arrived");
        game.Server.ClearTargets();
        // Kept for the finally block, which makes both samples usable again even when an assertion
        // fails.
        var model = game.Samples[2].Asset3d;
        game.Samples[2].Asset3d = null;
        try
        {
            game.NextLevel();
            game.RunUntil(() => !game.SelectionPanel.Transform.Parent!.Owner.ActiveSelf);
            Assert.Empty(Tiles<CouponComponent>(game));
            // -1 stands for no campaign chosen.
            Assert.Equal(-1, CouponComponent.CouponIndex);
            Assert.False(ShowCouponInformation.CanShow);
            Assert.DoesNotContain("/api/can-earn", game.Paths);
        }
        finally
        {
            game.Samples[0].CampaignLength = DateTimeOffset.UtcNow.AddDays(30).ToUnixTimeMilliseconds();
            game.Samples[2].Asset3d = model;
        }
    }

    [Fact]
    public void Displays_draw_and_keep_by_turns_and_the_display_after_a_won_coupon_draws()
    {
        using var game = new CouponGame(consent: true, seed: 11);
        using var log = Log.Capture();
        var draws = new List<bool>();
        // Counts draws by their log line. The index cannot tell, since a draw may happen to land
        // on the value it had before.
        int Draws() => log.Lines.Count(l => l.StartsWith("Coupon index drawn", StringComparison.Ordinal));
        CouponComponent.CouponIndex = 1;
        var (count, drawsBefore) = (0, 0);
        for (var display = 0; display < 5; display++)
        {
            // The count going up by one is the sign that this display has taken place.
            game.RunUntil(() => LoadImagesOnCouponSelectionPanel.CouponCollectionCount == count + 1, $"display {display}");
            draws.Add(Draws() > drawsBefore);
            if (!draws[^1])
            {
                // A kept display must still hold the 1 set before it and show that campaign.
                Assert.Equal(1, CouponComponent.CouponIndex);
                Assert.Equal(game.Samples[1].CompanyName, game.SelectionPanel.Name.Text);
            }

            if (display == 2)
            {
                // A coupon is won in the level before the next display.
                LoadImagesOnCouponSelectionPanel.CouponCollectionCount = 0;
            }

            // Set back to 1 after a possible draw, so the next display has a known value to keep.
            CouponComponent.CouponIndex = 1;
            (count, drawsBefore) = (LoadImagesOnCouponSelectionPanel.CouponCollectionCount, Draws());
            game.NextLevel();
        }

        // The displays meet the counts 0, 1, 2, then 0 again after the win, then 1: 0 and 2 draw,
        // 1 keeps. Without the win the fourth display would have met 3.
        Assert.Equal([true, false, true, true, false], draws);
    }

    [Fact]
    public void On_a_first_start_the_gallery_waits_for_the_document_in_flight_and_shows_its_campaigns_in_the_same_level()
    {
        // Nothing stored, nothing in memory, and the document still on its way when consent comes.
        using var game = new CouponGame(samplesLoaded: false) { HoldDocument = new TaskCompletionSource() };
        game.Host.Step(2);
        CloseIfTermsAccepted.PrivacyPolicyAccepted = true;
        game.RunUntil(() => game.Paths.Contains("/api/campaigns"), "the document asked for");
        // A few more frames, so the gallery is seen waiting while the answer is still held.
        game.Host.Step(5);
        var gallery = game.Engine.FindAll<LoadImagesOnCouponSelectionPanel>(includeInactive: true).Single();
        Assert.True(LoadImagesOnCouponSelectionPanel.Loading);
        Assert.True(gallery.LoadingIndicator.ActiveInHierarchy);

        // The campaigns land in memory; the level is still the first.
        var level = game.Engine.Scenes.LoadCount;
        // The server's answer stays held; the campaigns are put in memory directly, and the
        // waiting gallery has to notice them.
        CouponScreens.Install(game.Engine);
        game.RunUntil(() => Tiles<CouponComponent>(game).Count == 3 && game.SelectionPanel.Owner.ActiveInHierarchy, "the campaigns shown");
        // An unchanged load count proves that no new level was needed.
        Assert.Equal(level, game.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void A_kept_display_reopens_the_current_campaign_and_asks_the_server_again()
    {
        using var game = new CouponGame(consent: true);
        // A count of 1 makes the next display a keeping one, so index 2 must survive it. Both are
        // set before the first step the test takes.
        LoadImagesOnCouponSelectionPanel.CouponCollectionCount = 1;
        CouponComponent.CouponIndex = 2;
        ShowCouponInformation.CanShow = true;

        game.RunUntil(() => game.Paths.Contains("/api/can-earn"));

        Assert.Equal(2, CouponComponent.CouponIndex);
        Assert.Equal(game.Samples[2].CompanyName, game.SelectionPanel.Name.Text);
        // A kept display counts as well: 1 becomes 2, so the one after it would draw.
        Assert.Equal(2, LoadImagesOnCouponSelectionPanel.CouponCollectionCount);
        Assert.Contains("campaignid=" + game.Samples[2].CampaignId, game.Server.Targets.First(t => t.StartsWith("/api/can-earn", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Fact]
    public void With_no_wait_time_the_gallery_shows_at_once_and_never_counts_as_waiting()
    {
        using var game = new CouponGame(consent: true);
        var gallery = game.Engine.FindFirst<LoadImagesOnCouponSelectionPanel>()!;
        // Set before the test's first step, so the gallery's wait has not run yet.
        gallery.WaitTime = 0;
        var sawLoading = false;
        for (var i = 0; i < 5; i++)
        {
            game.Host.Step();
            // Looked at after each step, because a wait of a frame or two would be over by the end
            // of the loop.
            sawLoading |= LoadImagesOnCouponSelectionPanel.Loading;
        }

        Assert.False(sawLoading);
        Assert.False(gallery.LoadingIndicator.ActiveSelf);
        Assert.Equal(3, Tiles<CouponComponent>(game).Count);
    }

    [Fact]
    public void The_loading_text_cycles_every_fifth_of_a_second()
    {
        using var game = new CouponGame();
        var loading = game.Engine.FindAll<LoadingAnimation>(includeInactive: true)[0];
        var strip = loading.Owner.Transform.Parent!.Owner;
        // The strip above the text has to be active, or the animation would not run.
        strip.SetActive(true);
        loading.LoadingText.Text = "";
        // Switching it off and on restarts the cycle, so frame 1 is its start.
        loading.Owner.SetActive(false);
        loading.Owner.SetActive(true);

        // Looked at just after 0.2, 0.4, 0.6, 0.8 and 1.0 s.
        var seen = new List<string>();
        for (var frame = 1; frame <= 61; frame++)
        {
            game.Host.Step();
            // Twelve frames make 0.2 s, so this looks at frames 13, 25, 37, 49 and 61, one past
            // each change, where rounding cannot decide the result. Frame 1 also leaves remainder
            // 1 and is kept out by the second condition.
            if (frame % 12 == 1 && frame > 1)
            {
                seen.Add(loading.LoadingText.Text);
            }
        }

        Assert.Equal(["Loading", "Loading.", "Loading..", "Loading...", "Loading"], seen);
    }

    [Fact]
    public void The_menu_title_leaves_while_the_selection_shows_and_comes_back_when_it_closes()
    {
        using var game = new CouponGame();
        var title = game.Engine.FindByName("Tagline")!;
        game.Host.Step(2);
        Assert.True(title.ActiveSelf);

        // Consent sets off the gallery's display, which is what takes the title away.
        CloseIfTermsAccepted.PrivacyPolicyAccepted = true;
        game.RunUntil(() => game.SelectionPanel.Owner.ActiveInHierarchy);
        Assert.False(title.ActiveSelf);

        // Play closes the selection, so the title has to be back by the end of the click's step.
        game.Click("PlayForCoupon");
        Assert.True(title.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_consent_hint_shows_on_the_menu_only_and_never_without_a_server(bool online)
    {
        // The callback runs after the harness has registered its own server options and before the
        // game starts, so the offline options replace them in time.
        using var game = new CouponGame(beforeStart: online ? null : engine => engine.SetService(CouponServiceOptions.Offline()));
        // Found by its text, hidden objects included, because offline the hint is not showing.
        var hint = game.Engine.FindAll<Label>(includeInactive: true).Single(l => l.Text.StartsWith("accept the privacy policy", StringComparison.Ordinal)).Owner;
        game.Host.Step(2);
        Assert.Equal(online, hint.ActiveInHierarchy);

        // Through the run and on to its end screens the hint stays away.
        UIManager.Instance.StartGamePressed();
        game.Host.Step();
        Assert.False(hint.ActiveInHierarchy);
        UIManager.Instance.LevelFailed();
        game.RunUntil(() => UIManager.Instance.levelFailedUI.ActiveSelf, "the failed panel", 400);
        Assert.False(hint.ActiveInHierarchy);
    }

    [Fact]
    public void Tapping_one_tile_then_another_leaves_only_the_last_tinted_and_opens_its_campaign()
    {
        using var game = new CouponGame(consent: true);
        game.RunUntil(() => Tiles<CouponComponent>(game).Count == 3 && game.SelectionPanel.Owner.ActiveInHierarchy);
        var tiles = Tiles<CouponComponent>(game);
        var selected = tiles[0].SelectedCouponColor;
        game.Host.Step();

        game.Host.Click(tiles[2].Owner.GetComponentInChildren<Button>()!);
        game.Host.Step();
        // Checked while tile 2 is the selected one, so its untinted border further down is a real
        // change.
        Assert.Equal(selected, tiles[2].CouponBorderImage.Color);
        game.Host.Click(tiles[0].Owner.GetComponentInChildren<Button>()!);
        game.Host.Step();

        Assert.Equal(selected, tiles[0].CouponBorderImage.Color);
        Assert.Equal(tiles[0].UnSelectedCouponColor, tiles[2].CouponBorderImage.Color);
        // With all three samples listed, a tile's position and its campaign index are the same.
        Assert.Equal(0, CouponComponent.CouponIndex);
        Assert.Equal(game.Samples[0].CompanyName, game.SelectionPanel.Name.Text);
    }

    [Fact]
    public void The_earned_gallery_lists_coupons_won_after_the_next_load_and_opens_one_without_asking_the_server()
    {
        using var game = new CouponGame();
        // The gallery is opened once before the win, so the empty list below is seen on a
        // reopening, not on a first opening.
        game.Click("MyCoupons");
        game.Host.Step();
        game.Click("Close");
        UnlockedCampaignCouponsDownloader.GetInstance!.TokenEarned(game.Samples[2].CampaignId!);
        game.Click("MyCoupons");
        game.Host.Step();
        Assert.Empty(Tiles<EarnedCouponComponent>(game));
        // The Empty note and the code hint take turns: one shows without tiles, the other with
        // them.
        Assert.True(game.Engine.FindByName("Empty")!.ActiveInHierarchy);
        Assert.False(game.Engine.FindByName("CodeHint")!.ActiveInHierarchy);

        game.Click("Close");
        game.NextLevel();
        game.Click("MyCoupons");
        game.Host.Step();
        var tiles = Tiles<EarnedCouponComponent>(game);
        Assert.Equal([2], tiles.Select(t => t.CustomCouponIndex));
        Assert.False(game.Engine.FindByName("Empty")!.ActiveInHierarchy);
        Assert.True(game.Engine.FindByName("CodeHint")!.ActiveInHierarchy);
        // Listing a coupon does not select it; the index stays at -1 until a tile is clicked.
        Assert.Equal(-1, EarnedCouponComponent.CouponIndex);
        var current = CouponComponent.CouponIndex;
        // The campaign played with has to differ from 2, or a shared index would go unnoticed
        // after the click.
        Assert.NotEqual(2, current);

        // The earned gallery's selection is its own: the campaign played with stays.
        game.Host.Click(tiles[0].Owner.GetComponentInChildren<Button>()!);
        game.Host.Step();
        Assert.Equal(2, EarnedCouponComponent.CouponIndex);
        Assert.Equal(current, CouponComponent.CouponIndex);
        var panel = game.Engine.FindFirst<LoadImagesOnEarnedCouponsPanel>()!.CouponInfo;
        Assert.True(panel.Owner.ActiveInHierarchy);
        Assert.Equal(game.Samples[2].CouponCode, panel.CouponCode);
        Assert.DoesNotContain("/api/can-earn", game.Paths);
    }

    [Fact]
    public void Esc_closes_the_panel_on_top_first_then_the_gallery_under_it()
    {
        using var game = new CouponGame();
        UnlockedCampaignCouponsDownloader.GetInstance!.TokenEarned(game.Samples[0].CampaignId!);
        // A won coupon is listed after the next load, so the gallery has no tile to open before
        // this.
        game.NextLevel();
        game.Click("MyCoupons");
        game.Host.Step();
        game.Host.Click(Tiles<EarnedCouponComponent>(game)[0].Owner.GetComponentInChildren<Button>()!);
        game.Host.Step();
        var gallery = game.Engine.FindFirst<LoadImagesOnEarnedCouponsPanel>()!;

        game.Host.PressKey(Key.Escape);
        Assert.False(gallery.CouponInfo.Owner.ActiveSelf);
        // The first Esc must stop at the panel and leave the gallery open.
        Assert.True(gallery.Owner.ActiveSelf);
        game.Host.PressKey(Key.Escape);
        Assert.False(gallery.Owner.ActiveSelf);
    }

    [Fact]
    public void After_not_now_my_coupons_with_nothing_loaded_shows_the_consent_panel_again_and_its_accept_gives_consent()
    {
        // Without consent the harness marks it as declined for this run, which is why the panel is
        // hidden at first.
        using var game = new CouponGame(samplesLoaded: false);
        var consent = game.Engine.FindByName("ConsentPanel")!;
        Assert.False(consent.ActiveInHierarchy);

        game.Click("MyCoupons");
        Assert.True(consent.ActiveInHierarchy);
        // The click leads to the consent panel in place of the gallery.
        Assert.False(game.Engine.FindByName("EarnedCoupons")!.ActiveSelf);

        game.Click("Accept");
        // Accepting sets the flag for this run and also the stored preference that later runs
        // read.
        Assert.True(CloseIfTermsAccepted.PrivacyPolicyAccepted);
        Assert.Equal(1, game.Prefs.GetInt(MailCouponCode.PrivacyPolicyPref, 0));
        Assert.False(consent.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false, MyCouponsButton.OfflineText)]
    [InlineData(true, MyCouponsButton.NotLoadedText)]
    public void My_coupons_with_nothing_loaded_and_no_consent_to_ask_for_says_why_nothing_opens(bool online, string said)
    {
        // Offline the consent panel has nothing to ask; online with consent given the campaigns are not in yet.
        using var game = new CouponGame(consent: online, samplesLoaded: false, beforeStart: online ? null : e => e.SetService(CouponServiceOptions.Offline()));
        var shade = game.Engine.FindByName("CouponSelection")!.Transform.Children.First(c => c.Owner.Name == "Shade").Owner;
        game.Host.Step(2);
        // The shade lies over the menu while the selection gallery is up, so the click waits until
        // it has gone.
        game.RunUntil(() => !shade.ActiveInHierarchy, "the selection gallery's shade off the menu");

        game.Click("MyCoupons");
        // Each case names its own reason: no server at all, or campaigns that have not arrived
        // yet.
        Assert.Equal(said, Toast.Instance!.ToastText.Text);
        Assert.False(game.Engine.FindByName("ConsentPanel")!.ActiveInHierarchy);
        Assert.False(game.Engine.FindByName("EarnedCoupons")!.ActiveSelf);
    }

    /// <summary>
    /// Lists the tiles of one kind that are active. Those in a hidden gallery are left out, which
    /// is why a closed gallery reads as empty.
    /// </summary>
    private static List<T> Tiles<T>(CouponGame game)
        where T : PoleRunner.Platform.Core.Behaviour =>
        game.Engine.FindAll<T>();
}
