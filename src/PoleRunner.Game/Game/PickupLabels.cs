using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;

/// <summary>
/// The floating label shown beside a piece picked up by a stacked piece or the picker. A label hides itself
/// once it has risen and faded, and waits under the labels' canvas for a later pickup: a run picks up a
/// piece every second or so, and copying the template each time made most of a steady frame's garbage.
/// </summary>
internal static class PickupLabels
{
    public static void Spawn(Transform piece)
    {
        var ui = UIManager.Instance;
        if (Hidden(ui.headUICanvas) is { } head)
        {
            head.headPos = piece;
            head.Owner.SetActive(true);
            head.GetComponent<Animator>()?.ResetForNewPlace();
            head.PlaceBesidePiece();
            return;
        }

        var label = ui.Engine.Instantiate(ui.headUIElement, ui.headUICanvas);
        if (label.GetComponent<HeadUI>() is { } created)
        {
            created.headPos = piece;
        }
    }

    private static HeadUI? Hidden(Transform canvas)
    {
        for (var i = 0; i < canvas.ChildCount; i++)
        {
            var child = canvas.GetChild(i).Owner;
            if (!child.ActiveSelf && !child.IsDestroyed && child.GetComponent<HeadUI>() is { } head)
            {
                return head;
            }
        }

        return null;
    }
}
