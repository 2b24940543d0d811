using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// The consent panel's two answers. "Not now" closes the panel for the rest of this app run: the panel of
/// every later level closes itself as it is created, and nothing is sent.
/// </summary>
public sealed class ConsentChoice : Behaviour
{
    /// <summary>The player answered "Not now" in this app run.</summary>
    public static bool DeclinedThisRun;

    /// <summary>The accept action the panel's accept button leads to.</summary>
    public Action Accept { get; set; } = () => { };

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
}
