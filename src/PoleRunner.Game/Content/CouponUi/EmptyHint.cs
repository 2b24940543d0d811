using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// Shows the earned gallery's "no coupons yet" line while it holds no tile, and the line that says to tap a
/// coupon only while there is one.
/// </summary>
public sealed class EmptyHint : Behaviour
{
    public TileRow Tiles { get; set; } = null!;

    public SceneObject Hint { get; set; } = null!;

    public SceneObject? TapHint { get; set; }

    protected override void OnUpdate()
    {
        var empty = Tiles.RowCount() == 0;
        Hint.SetActive(empty);
        TapHint?.SetActive(!empty);
    }
}
