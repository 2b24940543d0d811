using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;

namespace Zendry.UI;

/// <summary>
/// On the consent panel: applies the consent stored in the preference store when the panel is created,
/// hiding the panel and letting the coupon feature's requests start.
/// </summary>
public sealed class CloseIfTermsAccepted : Behaviour
{
    /// <summary>The user has accepted the privacy policy; only ever turns true, for the life of the process.</summary>
    public static bool PrivacyPolicyAccepted;

    protected override void OnCreate()
    {
        var prefs = Engine.TryGetService<IPreferences>();
        if (prefs is not null && prefs.GetInt(MailCouponCode.PrivacyPolicyPref, 0) != 0)
        {
            Owner.SetActive(false);
            PrivacyPolicyAccepted = true;
        }
    }
}
