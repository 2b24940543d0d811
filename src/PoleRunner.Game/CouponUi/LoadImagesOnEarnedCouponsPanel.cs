using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace Zendry.UI;

/// <summary>The earned-coupons gallery: a tile per coupon of the device's ledger whose campaign is loaded with its model.</summary>
public sealed class LoadImagesOnEarnedCouponsPanel : Behaviour
{
    public EarnedCouponComponent Coupon = null!;
    public ShowCouponInformation CouponInfo = null!;
    public Color SelectedCouponColor;
    public Color UnselectedCouponColor;

    /// <summary>Builds the tiles when campaigns are loaded; hides the gallery otherwise.</summary>
    public void LoadDataFromRemote()
    {
        if (CurrentCampaign.List() is { Count: > 0 })
        {
            DisplayImageOfCoupons();
        }
        else
        {
            Owner.SetActive(false);
        }
    }

    /// <summary>One tile per earned campaign with a model, in the loaded campaigns' order.</summary>
    public void DisplayImageOfCoupons()
    {
        var earned = CouponTiles.Earned();
        if (earned.Length == 0)
        {
            return;
        }

        var campaigns = CurrentCampaign.List() ?? [];
        for (var i = 0; i < campaigns.Count; i++)
        {
            if (campaigns[i].Asset3d is not null && earned.Contains(campaigns[i].CampaignId ?? "", StringComparer.Ordinal))
            {
                var tile = CouponTiles.Make(Engine, Coupon);
                tile.CouponGenerated(i, SelectedCouponColor, UnselectedCouponColor, CouponTiles.Logo(campaigns[i]));
            }
        }
    }

    /// <summary>Opens the panel for the tapped coupon without asking the server.</summary>
    public void SelectCoupon()
    {
        if (EarnedCouponComponent.CouponIndex >= 0 && CurrentCampaign.At(EarnedCouponComponent.CouponIndex) is { } campaign)
        {
            CouponInfo.Owner.SetActive(true);
            CouponInfo.ShowCouponInfo(campaign, true, false);
        }
    }

    protected override void OnStart()
    {
        Coupon.Owner.SetActive(false);
        LoadDataFromRemote();
    }
}
