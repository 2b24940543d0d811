using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;

namespace Zendry.UI;

/// <summary>
/// The mail form of the coupon panel: it mails the shown campaign's code to the typed address through
/// the campaign server once the privacy box is ticked, and opens the privacy policy and terms pages.
/// </summary>
public sealed class MailCouponCode : Behaviour
{
    public static string EmailPref = "emailaddr";
    public static string PrivacyPolicyPref = "privacypolicypref";

    public ShowCouponInformation Information = null!;
    public TextInput? Input;
    public Checkbox? Toggle;
    public SceneObject HideAfterSend = null!;
    public string URL = "";
    public string TermsAndConditionURL = "";

    private IPreferences Prefs => Engine.GetService<IPreferences>();

    /// <summary>Mails the code, or says in the toast why it cannot.</summary>
    public void SendEmail()
    {
        if (Toggle is not { IsOn: true })
        {
            Toast.Show("Please accept the privacy policy to send coupon to mail");
            return;
        }

        // A space typed or pasted around the address is not part of it; the server would refuse the padded form.
        var address = (Input?.Text ?? "").Trim();
        if (address.Length == 0)
        {
            Toast.Show("Enter your mail address");
            return;
        }

        if (Information.RefData?.CampaignId is not { } campaignId)
        {
            Log.Line("Coupon mail not sent: the panel shows no campaign");
            return;
        }

        Prefs.SetString(EmailPref, address);
        Prefs.SetInt(PrivacyPolicyPref, 1);
        UserManager.GetInstance?.SendMail(address, campaignId);
        Toast.Show("Email sent to " + address + " please check your email address for instruction");
        HideAfterSend.SetActive(false);
    }

    public void PrivacypolicyButtonClicked() => Engine.GetService<IBrowser>().Open(URL);

    public void TermsAndConditionURLClicked() => Engine.GetService<IBrowser>().Open(TermsAndConditionURL);

    /// <summary>The accept action: records consent, which lets the coupon feature's requests start.</summary>
    public void PrivacyPolicyAccepted()
    {
        Engine.TryGetService<IPreferences>()?.SetInt(PrivacyPolicyPref, 1);
        CloseIfTermsAccepted.PrivacyPolicyAccepted = true;
    }

    protected override void OnEnable()
    {
        if (Input is not null && Toggle is not null)
        {
            Input.Text = Prefs.GetString(EmailPref, "");
            Toggle.IsOn = Prefs.GetInt(PrivacyPolicyPref, 0) != 0;
        }
    }
}
