using PoleRunner.Game.Content;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Tests.Content.UiKit;

public sealed class IconCanvasArcTests
{
    // Narrow wedges take the cross-product test; it must cover the same samples as the angle rule it replaces.
    [Theory]
    [InlineData(-MathF.PI, -MathF.PI + 0.24f)]
    [InlineData(-0.9f, 0.9f)]
    [InlineData(2.0f, 3.1f)]
    [InlineData(-1.6f, -0.2f)]
    [InlineData(-2.5f, 1.0f)] // half a turn or more: the angle rule itself
    public void An_arc_covers_the_samples_whose_angle_lies_between_its_ends(float from, float to)
    {
        var arc = new IconCanvas(96, 96).Arc(48, 48, 10, 44, from, to, Color.White).ToTexture("arc").Pixels!;
        var rule = new IconCanvas(96, 96).Fill(4, 4, 92, 92, Color.White, (x, y) =>
        {
            var d = ((x - 48) * (x - 48)) + ((y - 48) * (y - 48));
            var a = MathF.Atan2(y - 48, x - 48);
            return d <= 44 * 44 && d >= 10 * 10 && a >= from && a <= to;
        }).ToTexture("rule").Pixels!;

        var differing = Enumerable.Range(0, arc.Length).Count(i => arc[i] != rule[i]);
        Assert.True(arc.Count(b => b > 0) > 200, "the arc painted nearly nothing");
        Assert.Equal(0, differing);
    }
}
