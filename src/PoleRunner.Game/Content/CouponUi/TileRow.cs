using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>Lays the active tiles under its object out in rows, centred, in child order.</summary>
public sealed class TileRow : Behaviour
{
    private readonly List<Widget> _tiles = [];

    public float TileSize { get; set; } = 110;

    public float Gap { get; set; } = 16;

    public int PerRow { get; set; } = 4;

    /// <summary>How many rows the active tiles under this object fill now (none for no tile).</summary>
    public int RowCount()
    {
        // Indexed, not foreach: the children come as an interface, whose enumerator would be garbage every frame.
        var children = Transform.Children;
        var active = 0;
        for (var i = 0; i < children.Count; i++)
        {
            active += children[i].Owner.ActiveSelf ? 1 : 0;
        }

        return (active + PerRow - 1) / PerRow;
    }

    protected override void OnUpdate()
    {
        var tiles = _tiles;
        tiles.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Owner is { ActiveSelf: true } child && child.GetComponent<Widget>() is { } w)
            {
                tiles.Add(w);
            }
        }

        for (var i = 0; i < tiles.Count; i++)
        {
            var row = i / PerRow;
            var inRow = Math.Min(PerRow, tiles.Count - (row * PerRow));
            var col = i % PerRow;
            var x = ((col - ((inRow - 1) * 0.5f)) * (TileSize + Gap));
            tiles[i].At(new Vector2(0.5f, 0), new Vector2(x, row * (TileSize + Gap)), new Vector2(TileSize, TileSize), new Vector2(0.5f, 0));
        }
    }
}
