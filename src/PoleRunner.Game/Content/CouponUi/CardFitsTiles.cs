using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>Sizes a card to its rows of tiles, so a few coupons sit in a snug card and many in a tall one.</summary>
public sealed class CardFitsTiles : Behaviour
{
    public Widget Card { get; set; } = null!;

    public TileRow Row { get; set; } = null!;

    /// <summary>Height of the card without its rows (heading above, hint below), reference units.</summary>
    public float Frame { get; set; }

    protected override void OnUpdate()
    {
        // No tile still keeps one row's room, for the "no coupons yet" line.
        var rows = Math.Max(1, Row.RowCount());
        Card.Size = new Vector2(Card.Size.X, Frame + (rows * (Row.TileSize + Row.Gap)) - Row.Gap);
    }
}
