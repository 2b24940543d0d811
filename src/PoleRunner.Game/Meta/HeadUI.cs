using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

/// <summary>A floating pickup label, placed once on screen one world unit to the right of the picked piece.</summary>
public sealed class HeadUI : Behaviour
{
    public Transform? headPos;

    protected override void OnStart() => PlaceBesidePiece();

    /// <summary>Puts the label beside <see cref="headPos"/> (a label shown again for another piece is placed again).</summary>
    public void PlaceBesidePiece()
    {
        if (headPos is null || Engine.MainCamera is not { } cam || GetComponent<Widget>() is not { } widget)
        {
            return;
        }

        var screen = cam.WorldToScreenPoint(headPos.Position + new Vector3(1, 0, 0));
        PlaceAt(widget, new Vector2(screen.X, screen.Y));
    }

    // Widgets are placed in reference units from an anchor of their parent's rectangle: anchor the label at
    // the parent's top-left corner and convert the pixel point into that frame.
    private void PlaceAt(Widget widget, Vector2 pixel)
    {
        Engine.Ui.Layout();
        var parentRect = ParentRect();
        var scale = widget.PixelScale > 0 ? widget.PixelScale : 1f;
        widget.AnchorMin = Vector2.Zero;
        widget.AnchorMax = Vector2.Zero;
        widget.Position = new Vector2(pixel.X - parentRect.X, pixel.Y - parentRect.Y) / scale;
    }

    private ScreenRect ParentRect()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Owner.GetComponent<Widget>() is { } parent)
            {
                return parent.ScreenRect;
            }
        }

        return new ScreenRect(0, 0, Engine.Screen.Width, Engine.Screen.Height);
    }
}
