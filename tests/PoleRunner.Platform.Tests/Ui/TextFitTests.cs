using PoleRunner.Platform.Ui;

namespace PoleRunner.Platform.Tests.Ui;

public sealed class TextFitTests
{
    // Like the desktop font: the advance is not proportional to the height (spacing is rounded to whole pixels,
    // and smaller heights are drawn from a smaller atlas with slightly wider glyphs).
    private static float Measure(string text, float pixels) =>
        text.Length * ((pixels * (pixels < 34 ? 0.6f : 0.56f)) + MathF.Ceiling(pixels * 0.02f));

    [Theory]
    [InlineData("7", 32, 50)]
    [InlineData("999", 32, 62)]
    [InlineData("LEVEL: 1", 34, 190)]
    [InlineData("100000", 32, 0)] // no width to fit: drawn as asked
    public void Text_that_fits_keeps_its_size(string text, float pixels, float width) =>
        Assert.Equal(pixels, TextFit.Pixels(text, pixels, width, Measure));

    [Theory]
    [InlineData("100000", 64, 100)]
    [InlineData("2147483648", 64, 100)]
    [InlineData("LEVEL: 2147483648", 68, 380)]
    [InlineData("NEW WORLD UNLOCKED!", 54, 400)]
    [InlineData("1234571", 68, 162)]
    public void Text_too_wide_shrinks_until_it_fits_and_no_further_than_it_must(string text, float pixels, float width)
    {
        var fitted = TextFit.Pixels(text, pixels, width, Measure);

        Assert.True(Measure(text, fitted) <= width, $"{text} is {Measure(text, fitted)} wide at {fitted} px, more than {width}");
        Assert.True(Measure(text, fitted) >= width * 0.85f, $"{text} at {fitted} px leaves most of its {width} unused");
    }
}
