using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Tests.Content.Screens;

public sealed class PickupLabelTests
{
    [Fact]
    public void Every_pickup_label_stands_beside_its_piece_at_the_end_of_the_frame_that_made_it()
    {
        using var game = new ContentGame(seed: 3, autoplay: true);
        var seen = new HashSet<HeadUI>();
        var checkedLabels = 0;

        for (var frame = 0; frame < 60 * 40 && checkedLabels < 5; frame++)
        {
            game.Host.Step();
            foreach (var head in UIManager.Instance.headUICanvas.Owner.GetComponentsInChildren<HeadUI>())
            {
                if (!seen.Add(head) || head.headPos is not { } piece)
                {
                    continue;
                }

                // The frame that made the label is over: this is what the next draw shows.
                var widget = head.Owner.GetComponent<Widget>()!;
                game.Engine.Ui.Layout();
                var expected = game.Engine.MainCamera!.WorldToScreenPoint(piece.Position + new Vector3(1, 0, 0));
                var rect = widget.ScreenRect;
                Assert.True(
                    MathF.Abs(rect.X - expected.X) < 2 && MathF.Abs(rect.Y - expected.Y) < 2,
                    $"label at ({rect.X:0}, {rect.Y:0}) px, its piece at ({expected.X:0}, {expected.Y:0}) px");
                checkedLabels++;
            }
        }

        Assert.True(checkedLabels >= 5, $"{checkedLabels} labels seen");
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
