using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>Shows the earned gallery's "no coupons yet" line while it holds no tile.</summary>
public sealed class EmptyHint : Behaviour
{
    public Transform Tiles { get; set; } = null!;

    public SceneObject Hint { get; set; } = null!;

    protected override void OnUpdate()
    {
        var any = false;
        foreach (var child in Tiles.Children)
        {
            any |= child.Owner.ActiveSelf;
        }

        Hint.SetActive(!any);
    }
}
