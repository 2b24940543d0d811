using PoleRunner.Game.Content.CouponUi;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Tests.Shared;

/// <summary>
/// The game's class-wide flags that outlive a scene (the design keeps them for the process), put back to
/// their start values. Every fixture that starts the game or its coupon service calls this when it starts
/// and when it ends, so no test sees another's run. The single instances (<c>Instance</c>) need no reset, each scene sets its own; only the toast's
/// may be missing from a scene, so it is cleared here.
/// </summary>
internal static class ProcessFlags
{
    public static void Reset()
    {
        GameOverManager.WonLastGame = false;
        CouponsManager.WonCouponLastGame = false;
        FireBaseInitializer.FirebaseInitialized = false;
        CloseIfTermsAccepted.PrivacyPolicyAccepted = false;
        LoadAllCampaigns.TotalLoadCount = 0;
        LoadImagesOnCouponSelectionPanel.Loading = false;
        LoadImagesOnCouponSelectionPanel.CouponCollectionCount = 0;
        ShowCouponInformation.CanShow = false;
        CouponComponent.CouponIndex = 0;
        EarnedCouponComponent.CouponIndex = 0;
        Toast.Instance = null;
        ConsentChoice.DeclinedThisRun = false;
    }
}
