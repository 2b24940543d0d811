using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Tests.Content.Screens;

public sealed class PickupLabelTests
{
    [Fact]
    public void Every_pickup_label_is_placed_beside_its_piece_before_it_is_drawn_and_stays_there()
    {
        using var game = new ContentGame(seed: 3, autoplay: true);
        // Where each label was put for the piece it shows now: a hidden label shown again for another piece
        // is a new placement.
        var placed = new Dictionary<HeadUI, (Transform Piece, Vector2 At)>();
        var placements = 0;

        for (var frame = 0; frame < 60 * 60 && placements < 20; frame++)
        {
            game.Host.Step();
            // The frame is over: what the labels show now is what the next draw shows.
            game.Engine.Ui.Layout();
            foreach (var head in UIManager.Instance.headUICanvas.Owner.GetComponentsInChildren<HeadUI>())
            {
                if (!head.Owner.ActiveInHierarchy)
                {
                    continue;
                }

                var rect = head.Owner.GetComponent<Widget>()!.ScreenRect;
                var at = new Vector2(rect.X, rect.Y);
                if (placed.TryGetValue(head, out var first) && first.Piece == head.headPos)
                {
                    // It rises and fades where it was put; it never jumps back to its template's corner.
                    Assert.True(Vector2.Distance(at, first.At) < 200, $"label moved from {first.At} to {at}");
                    continue;
                }

                var expected = game.Engine.MainCamera!.WorldToScreenPoint(head.headPos!.Position + new Vector3(1, 0, 0));
                Assert.True(
                    MathF.Abs(at.X - expected.X) < 2 && MathF.Abs(at.Y - expected.Y) < 2,
                    $"label at ({at.X:0}, {at.Y:0}) px, its piece at ({expected.X:0}, {expected.Y:0}) px");
                // Shown again from the start of its rise, fully visible.
                Assert.True(head.GetComponent<UiGroup>()!.Alpha > 0.99f, $"label shown at alpha {head.GetComponent<UiGroup>()!.Alpha}");
                placed[head] = (head.headPos, at);
                placements++;
            }
        }

        Assert.True(placements >= 20, $"{placements} labels seen");
        // Labels that have faded are shown again for later pieces rather than copied anew.
        Assert.True(placed.Count < placements / 2, $"{placed.Count} label objects for {placements} pickups");
    }

    [Fact]
    public void A_pickup_label_is_drawn_under_the_hud_s_buttons_and_bar()
    {
        using var game = new ContentGame(seed: 3, autoplay: true);
        game.Host.RunUntil(() => UIManager.Instance.headUICanvas.Owner.GetComponentInChildren<HeadUI>() is not null, 60 * 40);

        game.Engine.Ui.Layout();
        var drawn = game.Engine.Ui.DrawList.ToList();
        var label = drawn.FindIndex(w => w.Owner.GetComponent<HeadUI>() is not null);
        var pause = drawn.FindIndex(w => w.Owner.Name == "PauseButton");
        var bar = drawn.IndexOf(UIManager.Instance.levelProgSlider);

        Assert.True(label >= 0 && pause >= 0 && bar >= 0, $"label {label}, pause {pause}, bar {bar}");
        Assert.True(label < pause && label < bar, $"drawn in order: label {label}, pause {pause}, bar {bar}");
    }
}
