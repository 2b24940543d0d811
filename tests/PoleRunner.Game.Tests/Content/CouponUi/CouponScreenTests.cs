/*
 * Starts the game headless at each coupon screen's scene name and works the controls that belong
 * to it. A single theory method holds it all: a shared setup against a refusing server, six steps
 * for the screen to settle, then a switch with the checks for that screen, where run, count and
 * reveal share the default branch. It does not use CouponGame, so the finally block puts
 * class-wide coupon values back by hand once the session has ended.
 */
using PoleRunner.Game.Content.CouponUi;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Input;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Tests.Content.CouponUi;

public sealed class CouponScreenTests
{
    [Theory]
    [InlineData("coupon-gallery")]
    [InlineData("coupon-loading")]
    [InlineData("coupon-info")]
    [InlineData("coupon-mail")]
    [InlineData("coupon-earned")]
    [InlineData("coupon-run")]
    [InlineData("coupon-count")]
    [InlineData("coupon-reveal")]
    public void Each_coupon_screen_opens_alone_and_answers_its_controls(string screen)
    {
        // With a campaign server named (one that refuses), as a player's game has: the screen opens past consent.
        var folder = Path.Combine(Path.GetTempPath(), "polerunner-couponscreen-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost();
        host.Engine.ErrorMode = ErrorMode.Throw;
        using var devices = HostDevices.Headless(DataFolder.Resolve(folder));
        // Autoplay is on for coupon-run and coupon-reveal, which the "coupon-r" prefix matches,
        // and for coupon-count: their checks need a run that plays itself.
        using var session = GameBootstrap.Start(host.Engine, new GameOptions { Seed = 3, Server = new Uri(Campaigns.Tests.Service.TestServer.RefusingAddress()), Autoplay = screen.StartsWith("coupon-r", StringComparison.Ordinal) || screen == "coupon-count", Scene = screen }, devices);
        var engine = host.Engine;
        try
        {
            host.Step(6);
            Assert.Null(engine.FindFirst<ConsentChoice>());
            // Inactive objects are included because the gallery may be hidden on some of these
            // screens.
            var selection = engine.FindAll<LoadImagesOnCouponSelectionPanel>(includeInactive: true).Single();
            // Takes the last match when several showing buttons share a name, as CouponGame.Click
            // does.
            Button Showing(string name) => engine.FindAll<Button>().Last(b => b.Owner.Name == name);
            switch (screen)
            {
                case "coupon-gallery":
                    Assert.Equal(3, engine.FindAll<CouponComponent>().Count);

                    // The server refuses, so the eligibility check answers no once its request has failed: one or two logos.
                    var watch = System.Diagnostics.Stopwatch.StartNew();
                    // The failed request comes back in real time, not in game frames, hence the
                    // sleep and the limit by clock. Running out of time just ends the loop; the
                    // assertion after it reports the failure.
                    while (ShowCouponInformation.CanShow && watch.Elapsed < TimeSpan.FromSeconds(20))
                    {
                        host.Step();
                        Thread.Sleep(1);
                    }

                    Assert.False(ShowCouponInformation.CanShow, "the refused eligibility check has not answered");
                    host.Click(Showing("PlayForCoupon"));
                    host.Step();
                    Assert.False(selection.Owner.ActiveSelf);
                    // Three logos would mean the check had said yes.
                    Assert.InRange(engine.FindAll<LogoCoupons>().Count, 1, 2);
                    break;
                case "coupon-loading":
                    Assert.True(selection.LoadingIndicator.ActiveInHierarchy);
                    Assert.StartsWith("Loading", selection.LoadingIndicator.GetComponentInChildren<Label>()!.Text, StringComparison.Ordinal);
                    host.RunUntil(() => engine.FindAll<CouponComponent>().Count == 3, 600);
                    Assert.False(selection.LoadingIndicator.ActiveSelf);
                    break;
                case "coupon-info":
                    Assert.True(selection.CouponInfo.Owner.ActiveInHierarchy);
                    Assert.False(engine.FindByName("Strip")!.ActiveSelf);
                    host.Click(Showing("Close"));
                    host.Step();
                    Assert.False(selection.CouponInfo.Owner.ActiveSelf);
                    break;
                case "coupon-mail":
                    var won = CouponsManager.GetInstance!.AfterGameFinished;
                    Assert.True(won.Owner.ActiveInHierarchy);
                    // This is the message for a send with the box ticked and no address, so the
                    // screen opens with that refusal already made.
                    Assert.Equal("Enter your mail address", Toast.Instance!.ToastText.Text);
                    host.PressKey(Key.Escape);
                    Assert.False(won.Owner.ActiveSelf);
                    break;
                case "coupon-earned":
                    var earned = engine.FindAll<LoadImagesOnEarnedCouponsPanel>(includeInactive: true).Single();
                    Assert.Equal(2, engine.FindAll<EarnedCouponComponent>().Count);
                    Assert.False(earned.CouponInfo.Owner.ActiveSelf);
                    host.Click(Showing("Hit"));
                    host.Step();
                    Assert.True(earned.CouponInfo.Owner.ActiveInHierarchy);
                    // The first Esc closes the coupon panel and the second the gallery under it.
                    host.PressKey(Key.Escape);
                    host.PressKey(Key.Escape);
                    Assert.False(earned.Owner.ActiveSelf);
                    break;
                default:
                    // A time scale of zero marks the moment at which the autoplayed run has
                    // stopped for this screen.
                    host.RunUntil(() => engine.Time.TimeScale == 0, 60 * 60);
                    var manager = CouponsManager.GetInstance!;
                    // Coupons collected by then: none for coupon-run, two for coupon-count, three
                    // for coupon-reveal.
                    var expected = screen switch { "coupon-run" => 0, "coupon-count" => 2, _ => 3 };
                    Assert.Equal(expected, manager.CouponsCount);
                    // The coupon and the lights must both be on for the reveal; for the other two
                    // screens it is enough that one of them is off.
                    Assert.Equal(screen == "coupon-reveal", ShowCoupon.GetInstance!.Coupon.ActiveSelf && manager.ThreeCouponsCollectedLightsBackground.ActiveSelf);
                    break;
            }
        }
        finally
        {
            // Ended before the resets below, so that the session cannot write to those values
            // afterwards. The using declaration disposes it once more, so Dispose has to bear a
            // second call.
            session.Dispose();
            // These values are static and would otherwise carry over into the next test in the
            // process.
            CloseIfTermsAccepted.PrivacyPolicyAccepted = false;
            CouponComponent.CouponIndex = 0;
            LoadImagesOnCouponSelectionPanel.CouponCollectionCount = 0;
            ShowCouponInformation.CanShow = false;
            Toast.Instance = null;
        }
    }
}
