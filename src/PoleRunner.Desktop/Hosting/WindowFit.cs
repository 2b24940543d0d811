namespace PoleRunner.Desktop.Hosting;

/// <summary>The first window: a portrait 540x960, made smaller (same shape) when the screen it opens on is smaller.</summary>
internal static class WindowFit
{
    /// <summary>The window asked for on a screen with room.</summary>
    public const int Width = 540;

    /// <summary>The window asked for on a screen with room.</summary>
    public const int Height = 960;

    /// <summary>The smallest window the game is laid out for.</summary>
    public const int MinWidth = 270;

    /// <summary>The smallest window the game is laid out for.</summary>
    public const int MinHeight = 480;

    // Room left for a title bar and a task bar, which the window library cannot measure.
    private const int ScreenMarginY = 96;
    private const int ScreenMarginX = 32;

    /// <summary>The first window's size on a screen of the given size (0 when unknown: the size asked for).</summary>
    public static (int Width, int Height) FirstSize(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return (Width, Height);
        }

        var height = Math.Min(Height, Math.Min(screenHeight - ScreenMarginY, (screenWidth - ScreenMarginX) * Height / Width));
        height = Math.Max(MinHeight, height);
        return (height * Width / Height, height);
    }
}
