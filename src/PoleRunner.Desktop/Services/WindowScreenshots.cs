using PoleRunner.Platform.Services;

namespace PoleRunner.Desktop.Services;

/// <summary>
/// Screenshots in the window: a request made during a frame is kept and carried out by the host once
/// that frame has been drawn, so that the picture shows the frame's final state. A bare or relative
/// file name lands in the data folder (the program's working folder may not be writable).
/// </summary>
internal sealed class WindowScreenshots(string folder) : IScreenshotService
{
    private readonly Queue<(string Path, int Scale)> _pending = new();

    /// <inheritdoc />
    public void Capture(string path, int scale) =>
        _pending.Enqueue((System.IO.Path.Combine(folder, path), Math.Clamp(scale, 1, 4)));

    /// <summary>Hands out the requests made since the last call.</summary>
    public bool TryTake(out (string Path, int Scale) request) => _pending.TryDequeue(out request);
}
