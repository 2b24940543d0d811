using PoleRunner.Desktop.Hosting;

namespace PoleRunner.Desktop.Tests;

/// <summary>A test that needs an X display (./test.sh starts Xvfb); skipped with the reason when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = WindowDisplay.Missing;
}

/// <summary>A table of tests that need an X display; skipped with the reason when there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = WindowDisplay.Missing;
}

/// <summary>Whether a window can open here, asked once with the game's own check.</summary>
internal static class WindowDisplay
{
    private static readonly Lazy<string?> Problem = new(() =>
    {
        // A DISPLAY that names no server, or one without GLX, skips as surely as an unset one.
        var missing = DisplayCheck.MissingDisplay(out var held);
        held?.Dispose();
        return missing is null ? null : $"{missing}: the window test needs an X server with GLX (./test.sh starts Xvfb)";
    });

    public static string? Missing => Problem.Value;
}
