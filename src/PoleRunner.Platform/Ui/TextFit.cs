namespace PoleRunner.Platform.Ui;

/// <summary>The rule that shrinks a line of text until it fits the width of its box.</summary>
public static class TextFit
{
    // Glyph sizes do not scale quite in proportion (fonts are rasterized at a few sizes, spacing is
    // rounded), so a size found by proportion is checked and nudged down a few times.
    private const int Nudges = 8;
    private const float Nudge = 0.96f;

    /// <summary>
    /// The text height, at most <paramref name="pixels"/>, at which <paramref name="text"/> measured by
    /// <paramref name="measure"/> (text, height -> width) is no wider than <paramref name="width"/>.
    /// </summary>
    public static float Pixels(string text, float pixels, float width, Func<string, float, float> measure)
    {
        var measured = measure(text, pixels);
        if (width <= 0 || measured <= width || measured <= 0)
        {
            return pixels;
        }

        var fitted = pixels * width / measured;
        for (var i = 0; i < Nudges && measure(text, fitted) > width; i++)
        {
            fitted *= Nudge;
        }

        return fitted;
    }
}
