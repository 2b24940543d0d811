using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace Zendry.UI;

/// <summary>What both galleries share: a tile copied from the template and the campaign ledger's ids.</summary>
internal static class CouponTiles
{
    /// <summary>Copies the tile template under its parent, after the other tiles, and activates the copy.</summary>
    public static T Make<T>(Engine engine, T template)
        where T : Behaviour
    {
        var copy = engine.Instantiate(template.Owner, template.Transform.Parent);
        copy.SetActive(true);
        return copy.GetComponent<T>()!;
    }

    /// <summary>A sprite over the whole of a campaign's logo (a blank pixel when it has none), pivot at its centre.</summary>
    public static Sprite Logo(DownloadStructureOnMemorySingleData campaign)
    {
        var logo = campaign.Logo ?? Texture2D.Solid(1, 1, Color.White);
        return new Sprite(logo.Name, logo, new ScreenRect(0, 0, logo.Width, logo.Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The campaign ids of the device's ledger; empty when it has none.</summary>
    public static string[] Earned() => UnlockedCampaignCouponsDownloader.GetInstance?.GetSavedCouponData()?.campaigns ?? [];
}
