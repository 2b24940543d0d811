using System.Numerics;
using PoleRunner.Platform.Core;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Autoplay;

/// <summary>
/// The bot's play for coupons: before a run it presses play on the selection's coupon panel (or closes
/// a gallery with nothing to play for), in the run it goes for the campaign's logos when one is near,
/// and at the tally it closes the won coupon's panel before collecting the coins.
/// </summary>
public sealed partial class AutoPlayer
{
    // Near enough to reach at hand speed; the last stretch before a logo is cleared of walls and pieces.
    private const float LogoReach = 7f;

    /// <summary>Coupon panels over the menu or the tally that the bot handles first, or null when none shows.</summary>
    private string? CouponState()
    {
        if (CouponsManager.GetInstance?.AfterGameFinished is { } won && won.Owner.ActiveInHierarchy)
        {
            return "coupon-won";
        }

        if (_engine.FindFirst<LoadImagesOnCouponSelectionPanel>() is { } gallery && gallery.Owner.GetComponent<PoleRunner.Game.Content.CouponUi.CouponPanel>() is { } panel
            && panel.Showing?.Invoke() != false)
        {
            return "coupon-selection";
        }

        return null;
    }

    private void PressCouponPanels(string state)
    {
        switch (state)
        {
            case "coupon-won":
                PressFirst(CouponsManager.GetInstance!.AfterGameFinished.Owner, "Close");
                break;
            case "coupon-selection" when !LoadImagesOnCouponSelectionPanel.Loading:
                var gallery = _engine.FindFirst<LoadImagesOnCouponSelectionPanel>()!;
                if (gallery.CouponInfo.Owner.ActiveInHierarchy)
                {
                    PressFirst(gallery.CouponInfo.Owner, "PlayForCoupon");
                }
                else
                {
                    PressFirst(gallery.Owner, "Close");
                }

                break;
        }
    }

    /// <summary>The sideways place of the nearest logo a little ahead of the runner, if any.</summary>
    private float? LogoAhead(Vector3 runner)
    {
        float? best = null;
        var nearest = LogoReach;
        foreach (var root in _engine.Roots)
        {
            if (root.ActiveSelf && root.GetComponent<LogoCoupons>() is not null)
            {
                var p = root.Transform.Position;
                var ahead = p.Z - runner.Z;
                if (ahead > 0 && ahead < nearest)
                {
                    (nearest, best) = (ahead, p.X);
                }
            }
        }

        return best;
    }
}
