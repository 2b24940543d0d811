/*
 * Checks that very long level and coin figures stay within their shapes on the menu and on the
 * running HUD. Both tests start from the same stored progress, force a layout pass and then
 * compare screen rectangles, which must be up to date before they are read.
 */
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Tests.Content.Screens;

public sealed class NumberFitTests
{
    // A player past level 99,998 with over a million coins: the figures are long, and each must stay in its shape.
    private static ContentGame LongFigures() => new(level: 99_998, stored: p => p.SetInt("Coins", 1_234_571));

    /// <summary>
    /// Compares the horizontal extent only, with 0.01 of slack for rounding; height is not checked.
    /// </summary>
    private static bool Inside(ScreenRect inner, ScreenRect outer) =>
        inner.X >= outer.X - 0.01f && inner.X + inner.Width <= outer.X + outer.Width + 0.01f;

    /// <summary>
    /// Takes the first widget of that name under the parent and throws if there is none.
    /// </summary>
    private static ScreenRect RectOf(SceneObject parent, string name) =>
        parent.GetComponentsInChildren<Widget>().First(w => w.Owner.Name == name).ScreenRect;

    [Fact]
    public void The_level_numbers_shrink_into_their_discs_and_the_coin_figure_stays_right_of_its_icon()
    {
        using var game = LongFigures();
        game.Host.Step();
        game.Click("TapToPlay");
        game.Host.Step(2);
        game.Engine.Ui.Layout();

        var current = game.Widget<Label>("LevelCurrent");
        var next = game.Widget<Label>("LevelNext");
        // The stored level counts from zero, so 99,998 reads as 99999 and the one after it gains a
        // sixth digit.
        Assert.Equal(("99999", "100000"), (current.Text, next.Text));
        foreach (var number in new[] { current, next })
        {
            Assert.True(number.ShrinkToFit, number.Owner.Name);
            Assert.True(Inside(number.ScreenRect, number.Transform.Parent!.Owner.GetComponent<Image>()!.ScreenRect), $"{number.Owner.Name} is wider than its disc");
        }

        AssertCoinPill(UIManager.Instance.coinsTextIngame);
    }

    [Fact]
    public void The_menu_level_shrinks_inside_its_pill_and_the_coin_figure_stays_right_of_its_icon()
    {
        using var game = LongFigures();
        game.Host.Step(2);
        game.Engine.Ui.Layout();

        var level = game.Widget<Label>("MenuLevel");
        Assert.Equal("LEVEL: 99999", level.Text);
        Assert.True(level.ShrinkToFit);
        Assert.True(Inside(level.ScreenRect, level.Transform.Parent!.Owner.GetComponent<Image>()!.ScreenRect));
        AssertCoinPill(UIManager.Instance.coinsText);
    }

    private static void AssertCoinPill(Label figure)
    {
        // The stored 1,234,571 coins are shortened to millions with two decimals.
        Assert.Equal("1.23M", figure.Text);
        Assert.True(figure.ShrinkToFit);
        var pill = figure.Transform.Parent!.Owner;
        var icon = RectOf(pill, "CoinIcon");
        // Inside alone would let the figure cover the icon, since both sit in the same pill.
        Assert.True(figure.ScreenRect.X >= icon.X + icon.Width, $"the figure's box starts at {figure.ScreenRect.X:0} px, over the icon that ends at {icon.X + icon.Width:0} px");
        Assert.True(Inside(figure.ScreenRect, pill.GetComponent<Image>()!.ScreenRect));
    }
}
