namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// The sizes a screenshot is drawn at: the picture itself, <see cref="Scale"/> times the screen, and the
/// off-screen image it is filtered down from, <see cref="Supersample"/> times larger again.
/// </summary>
internal readonly record struct ScreenshotSize(int Width, int Height, int Scale, int Supersample)
{
    /// <summary>Most pixels of the largest off-screen image: four bytes each plus depth, kept well inside graphics memory.</summary>
    public const long PixelBudget = 64L * 1024 * 1024;

    /// <summary>Width of the off-screen image drawn.</summary>
    public int DrawWidth => Width * Supersample;

    /// <summary>Height of the off-screen image drawn.</summary>
    public int DrawHeight => Height * Supersample;

    /// <summary>
    /// The largest scale up to <paramref name="scale"/> whose picture fits <paramref name="maxSide"/>, then
    /// twice-size supersampling when that fits too; the scale never drops below one (the window itself fits).
    /// </summary>
    public static ScreenshotSize Fit(int screenWidth, int screenHeight, int scale, int maxSide)
    {
        bool Fits(long w, long h) => w <= maxSide && h <= maxSide && w * h <= PixelBudget;

        var s = Math.Max(1, scale);
        while (s > 1 && !Fits((long)screenWidth * s, (long)screenHeight * s))
        {
            s--;
        }

        var width = screenWidth * s;
        var height = screenHeight * s;
        var supersample = Fits(width * 2L, height * 2L) ? 2 : 1;
        return new ScreenshotSize(width, height, s, supersample);
    }
}
