using PoleRunner.Platform.Core;

/// <summary>The floating label shown beside a piece picked up by a stacked piece or the picker.</summary>
internal static class PickupLabels
{
    public static void Spawn(Transform piece)
    {
        var ui = UIManager.Instance;
        var label = ui.Engine.Instantiate(ui.headUIElement, ui.headUICanvas);
        if (label.GetComponent<HeadUI>() is { } head)
        {
            head.headPos = piece;
        }
    }
}
