using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace Zendry.UI;

/// <summary>A tile of the campaign selection gallery; tapping it makes its campaign the current one.</summary>
public sealed class CouponComponent : Behaviour
{
    /// <summary>The current campaign: its index in the loaded campaigns, below 0 for none. Lives for the process.</summary>
    public static int CouponIndex;

    private bool _modified;

    public Image CouponImage = null!;
    public Image CouponBorderImage = null!;
    public int CustomCouponIndex;
    public Color SelectedCouponColor;
    public Color UnSelectedCouponColor;

    /// <summary>Fills a new tile with its campaign's index, the gallery's colours and the logo.</summary>
    public void CouponGenerated(int index, Color selected, Color unselected, Sprite sprite)
    {
        CustomCouponIndex = index;
        SelectedCouponColor = selected;
        UnSelectedCouponColor = unselected;
        CouponImage.Sprite = sprite;
    }

    /// <summary>The tile's button: tints it and makes its campaign the current one.</summary>
    public void CouponSelected()
    {
        CouponBorderImage.Color = SelectedCouponColor;
        _modified = true;
        CouponIndex = CustomCouponIndex;
    }

    protected override void OnUpdate()
    {
        if (CustomCouponIndex != CouponIndex && _modified)
        {
            CouponBorderImage.Color = UnSelectedCouponColor;
            _modified = false;
        }
    }
}
