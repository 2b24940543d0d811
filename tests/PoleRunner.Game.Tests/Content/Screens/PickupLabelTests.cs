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
        var placed = new Dictionary<HeadUI, Vector2>();

        for (var frame = 0; frame < 60 * 40 && placed.Count < 5; frame++)
        {
            game.Host.Step();
            // The frame is over: what the labels show now is what the next draw shows.
            game.Engine.Ui.Layout();
            foreach (var head in UIManager.Instance.headUICanvas.Owner.GetComponentsInChildren<HeadUI>())
            {
                var rect = head.Owner.GetComponent<Widget>()!.ScreenRect;
                var at = new Vector2(rect.X, rect.Y);
                if (placed.TryGetValue(head, out var first))
                {
                    // It rises and fades where it was put; it never jumps back to its template's corner.
                    Assert.True(Vector2.Distance(at, first) < 200, $"label moved from {first} to {at}");
                    continue;
                }

                var expected = game.Engine.MainCamera!.WorldToScreenPoint(head.headPos!.Position + new Vector3(1, 0, 0));
                Assert.True(
                    MathF.Abs(at.X - expected.X) < 2 && MathF.Abs(at.Y - expected.Y) < 2,
                    $"label at ({at.X:0}, {at.Y:0}) px, its piece at ({expected.X:0}, {expected.Y:0}) px");
                placed[head] = at;
            }
        }

        Assert.True(placed.Count >= 5, $"{placed.Count} labels seen");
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
