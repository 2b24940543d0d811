using PoleRunner.Platform.Core;
using Zendry.UI;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// The consent panel's two answers. "Not now" closes the panel for the rest of this app run: the panel of
/// every later level closes itself as it is created, and nothing is sent until the player asks for the
/// panel again (<see cref="AskAgain"/>) and accepts.
/// </summary>
public sealed class ConsentChoice : Behaviour
{
    /// <summary>The player answered "Not now" in this app run.</summary>
    public static bool DeclinedThisRun;

    /// <summary>The accept action the panel's accept button leads to.</summary>
    public Action Accept { get; set; } = () => { };

    /// <summary>Whether the panel can be asked for again: false offline, where there is nothing to consent to.</summary>
    public bool CanAsk { get; set; } = true;

    protected override void OnCreate()
    {
        if (DeclinedThisRun)
        {
            Owner.SetActive(false);
        }
    }

    /// <summary>Accepts the privacy policy and closes the panel.</summary>
    public void Accepted()
    {
        Accept();
        Owner.SetActive(false);
    }

    /// <summary>Closes the panel for this run without consent.</summary>
    public void NotNow()
    {
        DeclinedThisRun = true;
        Owner.SetActive(false);
    }

    /// <summary>Shows the panel again while consent is not given; false when there is nothing to ask.</summary>
    public bool AskAgain()
    {
        if (!CanAsk || CloseIfTermsAccepted.PrivacyPolicyAccepted)
        {
            return false;
        }

        Owner.SetActive(true);
        return true;
    }
}
