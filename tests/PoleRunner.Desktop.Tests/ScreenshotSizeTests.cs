using PoleRunner.Desktop.Rendering;

namespace PoleRunner.Desktop.Tests;

public sealed class ScreenshotSizeTests
{
    [Theory]
    // Room for everything: the picture at the scale asked, drawn twice as large again.
    [InlineData(540, 960, 2, 16384, 1080, 1920, 2)]
    // A large window: twice as large would pass the driver's side or the pixel budget, so it is drawn once.
    [InlineData(1600, 1200, 2, 4096, 3200, 2400, 1)]
    [InlineData(3840, 2160, 2, 16384, 7680, 4320, 1)]
    // Even the picture would not fit: the scale comes down, never below the window itself.
    [InlineData(3000, 2000, 2, 4096, 3000, 2000, 1)]
    [InlineData(5000, 3000, 2, 4096, 5000, 3000, 1)]
    [InlineData(540, 960, 0, 16384, 540, 960, 2)]
    public void The_supersampling_and_scale_fit_the_graphics_limit(int screenWidth, int screenHeight, int scale, int maxSide, int width, int height, int supersample)
    {
        var size = ScreenshotSize.Fit(screenWidth, screenHeight, scale, maxSide);

        Assert.Equal((width, height, supersample), (size.Width, size.Height, size.Supersample));
        if (screenWidth <= maxSide && screenHeight <= maxSide)
        {
            Assert.True(size.DrawWidth <= maxSide && size.DrawHeight <= maxSide, $"{size.DrawWidth}x{size.DrawHeight} drawn");
            Assert.True((long)size.DrawWidth * size.DrawHeight <= ScreenshotSize.PixelBudget);
        }
    }
}
