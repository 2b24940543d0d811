using PoleRunner.Desktop.Hosting;

namespace PoleRunner.Desktop.Rendering;

/// <summary>Where a screenshot goes: a PNG file whose folder can be made and written, checked before anything is drawn.</summary>
internal static class ScreenshotFile
{
    /// <summary>The one image format written.</summary>
    public const string Extension = ".png";

    /// <summary>True when the name asks for the format written.</summary>
    public static bool HasImageExtension(string path) => path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>Why a screenshot cannot be written at <paramref name="path"/>, or null when it can; makes the folder.</summary>
    public static string? Problem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                return $"Screenshot {full} cannot be written: it is a folder";
            }

            var folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);

            // A file made and dropped at once proves the folder takes new files, without leaving one behind.
            var probe = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.probe");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"Screenshot {path} cannot be written ({PathProblem.FileInTheWay(path) ?? e.Message})";
        }
    }
}
