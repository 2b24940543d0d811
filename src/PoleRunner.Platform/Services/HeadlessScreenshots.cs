using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Services;

/// <summary>Without a window nothing is drawn, so a screenshot request only leaves a log line.</summary>
public sealed class HeadlessScreenshots : IScreenshotService
{
    /// <inheritdoc />
    public void Capture(string path, int scale) => Log.Line($"Screenshot {path} skipped: nothing is drawn in headless mode");
}
