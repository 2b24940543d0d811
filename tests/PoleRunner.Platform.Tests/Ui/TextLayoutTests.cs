/*
 * Checks that a text layout is recomputed only when one of its inputs changes, and that its lines
 * fit their box. Update receives the Measure method, which counts its calls in _measured, so a
 * test can tell a reused layout from a recomputed one by that counter and by the Layouts count.
 */
using PoleRunner.Platform.Ui;

namespace PoleRunner.Platform.Tests.Ui;

public sealed class TextLayoutTests
{
    /// <summary>
    /// 1043 characters, or 11473 px at 11 px each, which is far more than two lines of 446 px can
    /// hold.
    /// </summary>
    private static readonly string Long = string.Join(" ", Enumerable.Repeat("show the code at the counter", 36));

    private int _measured;

    [Fact]
    public void Drawing_the_same_label_again_measures_nothing()
    {
        var layout = new TextLayout();
        layout.Update(Long, 22, 446, 62, false, Measure);
        var first = _measured;

        for (var frame = 0; frame < 60; frame++)
        {
            // A text set again as a new string of the same characters is the same text.
            layout.Update(new string(Long.AsSpan()), 22, 446, 62, false, Measure);
        }

        // Without this check the next one would also pass if nothing had ever been measured.
        Assert.True(first > 0);
        Assert.Equal(first, _measured);
        Assert.Equal(1, layout.Layouts);
        Assert.Equal(2, layout.Lines.Count);
        // Must come after the counter is compared, because this line calls Measure itself and
        // raises _measured.
        Assert.Equal(layout.Lines.Select(l => Measure(l, 22)), layout.Widths);
    }

    [Theory]
    [InlineData("Free socks with every pair", 22f, 446f, 62f, false)]
    [InlineData("A different offer text", 22f, 446f, 62f, false)]
    [InlineData("Free socks", 44f, 446f, 62f, false)] // a double-size screenshot
    [InlineData("Free socks", 22f, 200f, 62f, false)] // a narrower window
    [InlineData("Free socks", 22f, 446f, 30f, false)]
    [InlineData("Free socks", 22f, 446f, 62f, true)]
    public void Changing_the_text_its_size_or_its_box_lays_it_out_again(string text, float pixels, float width, float height, bool shrink)
    {
        var layout = new TextLayout();
        // The baseline: each row above differs from it in exactly one argument, so a second layout
        // can be put down to that argument alone.
        layout.Update("Free socks", 22, 446, 62, false, Measure);

        layout.Update(text, pixels, width, height, shrink, Measure);

        Assert.Equal(2, layout.Layouts);
        Assert.All(layout.Lines, line => Assert.True(Measure(line, layout.Pixels) <= width, $"\"{line}\" is wider than {width}"));
    }

    [Fact]
    public void A_shrinking_label_is_drawn_smaller_on_one_line()
    {
        var layout = new TextLayout();

        // 16 characters at 40 px measure 16 * 40 * 0.5 = 320 px, over the 300 allowed; the text
        // fits from 37.5 px down.
        layout.Update("LEVEL 2147483648", 40, 300, 50, true, Measure);

        Assert.True(layout.Pixels < 40);
        Assert.Equal(["LEVEL 2147483648"], layout.Lines);
    }

    // Every character is half the text's height wide.
    private float Measure(string text, float pixels)
    {
        _measured++;
        return text.Length * pixels * 0.5f;
    }
}
