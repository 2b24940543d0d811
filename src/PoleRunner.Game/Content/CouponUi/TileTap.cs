using PoleRunner.Platform.Core;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// A gallery tile's button: it selects the tile and opens its gallery's panel. It sits on the tile so
/// that every copy of the template answers for its own tile.
/// </summary>
public sealed class TileTap : Behaviour
{
    public CouponComponent? Selection;
    public LoadImagesOnCouponSelectionPanel? SelectionGallery;
    public EarnedCouponComponent? Earned;
    public LoadImagesOnEarnedCouponsPanel? EarnedGallery;

    public void Tap()
    {
        AudioManagerCoupons.GetInstance?.PlayButtonClickedAudio();
        if (Selection is not null)
        {
            Selection.CouponSelected();
            SelectionGallery?.SelectCoupon();
        }

        if (Earned is not null)
        {
            Earned.CouponSelected();
            EarnedGallery?.SelectCoupon();
        }
    }
}
