using PoleRunner.Platform.Services;

namespace PoleRunner.Desktop.Services;

/// <summary>
/// Screenshots in the window: a request made during a frame is kept and carried out by the host once
/// that frame has been drawn, so that the picture shows the frame's final state.
/// </summary>
internal sealed class WindowScreenshots : IScreenshotService
{
    private readonly Queue<(string Path, int Scale)> _pending = new();

    /// <inheritdoc />
    public void Capture(string path, int scale) => _pending.Enqueue((path, Math.Clamp(scale, 1, 4)));

    /// <summary>Hands out the requests made since the last call.</summary>
    public bool TryTake(out (string Path, int Scale) request) => _pending.TryDequeue(out request);
}
