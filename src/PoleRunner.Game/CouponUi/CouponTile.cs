using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace Zendry.UI;

/// <summary>
/// A tile of a coupon gallery: it shows a campaign's logo in a border tinted while the tile is its gallery's
/// selection. Each gallery keeps its selection in a static of its own tile class.
/// </summary>
public abstract class CouponTile : Behaviour
{
    private bool _modified;

    public Image CouponImage = null!;
    public Image CouponBorderImage = null!;
    public int CustomCouponIndex;
    public Color SelectedCouponColor;
    public Color UnSelectedCouponColor;

    /// <summary>The gallery's selection: an index in the loaded campaigns, below 0 for none.</summary>
    protected abstract int GallerySelection { get; set; }

    /// <summary>Fills a new tile with its campaign's index, the gallery's colours and the logo.</summary>
    public void CouponGenerated(int index, Color selected, Color unselected, Sprite sprite)
    {
        CustomCouponIndex = index;
        SelectedCouponColor = selected;
        UnSelectedCouponColor = unselected;
        CouponImage.Sprite = sprite;
    }

    /// <summary>The tile's button: tints it and makes its campaign the gallery's selection.</summary>
    public void CouponSelected()
    {
        CouponBorderImage.Color = SelectedCouponColor;
        _modified = true;
        GallerySelection = CustomCouponIndex;
    }

    protected override void OnUpdate()
    {
        if (CustomCouponIndex != GallerySelection && _modified)
        {
            CouponBorderImage.Color = UnSelectedCouponColor;
            _modified = false;
        }
    }
}
