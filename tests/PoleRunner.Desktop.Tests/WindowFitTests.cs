using PoleRunner.Desktop.Hosting;

namespace PoleRunner.Desktop.Tests;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1600, 1200, 540, 960)]
    [InlineData(1366, 768, 378, 672)]
    [InlineData(1280, 720, 351, 624)]
    [InlineData(800, 600, 283, 504)]
    // A narrow portrait screen limits the width instead.
    [InlineData(400, 1400, 367, 654)]
    // Tinier than the layout allows: the smallest window, as the window's own minimum would make it.
    [InlineData(320, 240, 270, 480)]
    [InlineData(0, 0, 540, 960)]
    public void The_first_window_keeps_its_shape_and_fits_the_screen_it_opens_on(int screenWidth, int screenHeight, int width, int height)
    {
        Assert.Equal((width, height), WindowFit.FirstSize(screenWidth, screenHeight));
    }
}
