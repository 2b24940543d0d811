using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;

namespace Zendry.UI;

/// <summary>The mail form of the coupon information panel, and the accept action of the privacy policy.</summary>
public sealed class MailCouponCode : Behaviour
{
    /// <summary>Preference key of the last address a code was mailed to.</summary>
    public static string EmailPref = "emailaddr";

    /// <summary>Preference key of the stored consent (non-zero: accepted).</summary>
    public static string PrivacyPolicyPref = "privacypolicypref";

    /// <summary>The accept action: stores the consent, then lets every routine waiting for it go on at its next frame.</summary>
    public void PrivacyPolicyAccepted()
    {
        Engine.TryGetService<IPreferences>()?.SetInt(PrivacyPolicyPref, 1);
        CloseIfTermsAccepted.PrivacyPolicyAccepted = true;
    }
}
