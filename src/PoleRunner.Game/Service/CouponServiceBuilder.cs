using PoleRunner.Platform.Core;
using Zendry;

namespace PoleRunner.Game.Service;

/// <summary>The coupon service's objects of scene 0, as built at every load.</summary>
/// <param name="Downloader">The campaign downloader of this build (a copy that removes itself when one lives on from an earlier load).</param>
/// <param name="Loader">The loader beside it.</param>
/// <param name="Users">The user manager.</param>
/// <param name="Ledger">The coupon ledger.</param>
/// <param name="Analytics">The analytics start-up.</param>
public sealed record CouponServiceView(
    DocumentDownloader Downloader,
    LoadAllCampaigns Loader,
    UserManager Users,
    UnlockedCampaignCouponsDownloader Ledger,
    FireBaseInitializer Analytics);

/// <summary>
/// Builds the coupon service's behaviours and gives them their server addresses and game id from the
/// engine's <see cref="CouponServiceOptions"/> (offline, with the default game id, when there is none).
/// The downloader and the loader share one object that survives scene loads.
/// </summary>
public static class CouponServiceBuilder
{
    public static CouponServiceView? Build(Engine engine)
    {
        if (engine.TryGetService<PoleRunner.Platform.Services.DataFolder>() is null)
        {
            PoleRunner.Platform.Diagnostics.Log.Line("coupon service not built: the engine has no data folder");
            return null;
        }

        var options = CouponServiceOptions.For(engine);
        var service = engine.Create("CouponService");
        var downloader = service.AddComponent<DocumentDownloader>();
        var loader = service.AddComponent<LoadAllCampaigns>();
        var users = engine.Create("UserManager").AddComponent<UserManager>(u => u.GameID = options.GameId);
        var ledger = engine.Create("CouponLedger").AddComponent<UnlockedCampaignCouponsDownloader>();
        var analytics = engine.Create("AnalyticsStart").AddComponent<FireBaseInitializer>();
        options.WhenKnown(address =>
        {
            var api = CouponEndpoints.FromBase(address);
            downloader.DocumentDownloadURL = api.Campaigns;
            users.MailURL = api.Mail;
            users.CanEarnTokenURL = api.CanEarn;
            users.TokenEarnedURL = api.TokenEarned;
            users.GamePlayedURL = api.GamePlayed;
            users.UserIDCampaignEligibilityURL = api.Eligibility;
            ledger.SavedCouponImageDownloadUrl = api.Unlocked;
            ledger.CustomDocumentDownloadUrl = api.Campaign;
        });
        return new CouponServiceView(downloader, loader, users, ledger, analytics);
    }
}
