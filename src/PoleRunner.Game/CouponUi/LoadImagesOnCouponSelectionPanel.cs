using System.Collections;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;

namespace Zendry.UI;

/// <summary>
/// The campaign selection gallery. Once consent is given it waits, at most <see cref="WaitTime"/>
/// seconds, for the campaigns to be loaded, shows a tile for every campaign that can still be played
/// for, then draws a new current campaign on every other display (keeping it in between) and opens its
/// information panel.
/// </summary>
public sealed class LoadImagesOnCouponSelectionPanel : Behaviour
{
    /// <summary>Displays since the last won coupon: even draws a new campaign, odd keeps the current one.</summary>
    public static int CouponCollectionCount;

    /// <summary>True while a selection gallery waits for campaigns; campaign loading advances only then.</summary>
    public static bool Loading;

    private readonly List<CouponComponent> _tiles = [];

    public bool Wait = true;
    public float WaitTime;
    public SceneObject LoadingIndicator = null!;
    public CouponComponent Coupon = null!;
    public ShowCouponInformation CouponInfo = null!;
    public Color SelectedCouponColor;
    public Color UnselectedCouponColor;

    /// <summary>Builds the tiles and draws or keeps the current campaign.</summary>
    public void DisplayImageOfCoupons()
    {
        var excluded = new List<string>(CouponTiles.Earned());
        var campaigns = CurrentCampaign.List() ?? [];
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var campaign in campaigns)
        {
            if (campaign.CampaignLength - now < 0 || campaign.Asset3d is null)
            {
                excluded.Add(campaign.CampaignId ?? "");
            }
        }

        _tiles.Clear();
        for (var i = 0; i < campaigns.Count; i++)
        {
            if (!excluded.Contains(campaigns[i].CampaignId ?? "", StringComparer.Ordinal))
            {
                var tile = CouponTiles.Make(Engine, Coupon);
                tile.CouponGenerated(i, SelectedCouponColor, UnselectedCouponColor, CouponTiles.Logo(campaigns[i]));

                _tiles.Add(tile);
            }
        }

        if (excluded.Count > 0 && _tiles.Count == 0)
        {
            Owner.SetActive(false);
        }

        if (CouponCollectionCount % 2 == 1)
        {
            SelectCoupon();
        }
        else
        {
            ShowCouponInformation.CanShow = false;
            CouponComponent.CouponIndex = -1;
            if (_tiles.Count > 0)
            {
                var r = Engine.GetService<GameRandom>().Range(0, _tiles.Count);
                CouponComponent.CouponIndex = _tiles[r].CustomCouponIndex;
                Log.Line("Coupon index drawn: " + CouponComponent.CouponIndex);
                SelectCoupon();
            }
        }

        CouponCollectionCount++;
    }

    /// <summary>Opens the information panel for the current campaign, or hides the gallery when there is none to open.</summary>
    public void SelectCoupon()
    {
        if (CurrentCampaign.Get() is { Asset3d: not null } campaign)
        {
            CouponInfo.Owner.SetActive(true);
            CouponInfo.ShowCouponInfo(campaign, true, true);
        }
        else
        {
            Owner.SetActive(false);
        }
    }

    protected override void OnStart()
    {
        Wait = true;
        Coupon.Owner.SetActive(false);
        StartRoutine(LoadDataFromRemote());
    }

    private IEnumerator LoadDataFromRemote()
    {
        while (!CloseIfTermsAccepted.PrivacyPolicyAccepted)
        {
            yield return null;
        }

        var spent = 0f;
        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).Owner.SetActive(false);
        }

        while (spent < WaitTime)
        {
            yield return PoleRunner.Platform.Core.Wait.RealSeconds(Time.UnscaledDeltaTime);
            spent += Time.DeltaTime;
            Loading = true;
            if (CampaignsReady())
            {
                LoadingIndicator.SetActive(false);
                Wait = false;
                break;
            }
        }

        if (Wait)
        {
            LoadingIndicator.SetActive(false);
        }

        if (CurrentCampaign.List() is not { Count: > 0 })
        {
            Owner.SetActive(false);
        }

        DisplayImageOfCoupons();
        Loading = false;
    }

    private static bool CampaignsReady()
    {
        // On a first start nothing is stored yet while the document is on its way: campaigns are still to come
        // until the main download has ended without any.
        var downloader = DocumentDownloader.GetInstance;
        var toCome = downloader is not null && (downloader.MainDownloadPending || DownloadDataStructure.HasCampaigns(downloader.DownloadedStructure));
        if (!toCome && !DownloadDataStructure.HasCampaigns(downloader?._existingData))
        {
            return true;
        }

        return LoadAllCampaigns.GetInstance is { } loader && loader.OnMemoryData?.MemoryDataList is { Count: > 0 } && loader.LoadComplete;
    }
}
