using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace PoleRunner.Desktop.Services;

/// <summary>Without a window nothing is drawn, so a screenshot request only leaves a log line.</summary>
internal sealed class HeadlessScreenshots : IScreenshotService
{
    /// <inheritdoc />
    public void Capture(string path, int scale) => Log.Line($"Screenshot {path} skipped: nothing is drawn in headless mode");
}
