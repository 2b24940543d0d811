using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>Shows the earned gallery's "no coupons yet" line while it holds no tile.</summary>
public sealed class EmptyHint : Behaviour
{
    public TileRow Tiles { get; set; } = null!;

    public SceneObject Hint { get; set; } = null!;

    protected override void OnUpdate() => Hint.SetActive(Tiles.RowCount() == 0);
}
