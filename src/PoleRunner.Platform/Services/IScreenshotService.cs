namespace PoleRunner.Platform.Services;

/// <summary>Saves what the window shows.</summary>
public interface IScreenshotService
{
    /// <summary>Writes the current frame as a PNG to <paramref name="path"/>, enlarged <paramref name="scale"/> times.</summary>
    void Capture(string path, int scale);
}
