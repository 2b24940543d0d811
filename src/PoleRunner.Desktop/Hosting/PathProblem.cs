namespace PoleRunner.Desktop.Hosting;

/// <summary>Plain reasons for a path that cannot be made, where the system's message names only the whole path.</summary>
internal static class PathProblem
{
    /// <summary>"X is a file, not a folder" for the first file among the folders of <paramref name="path"/>, or null.</summary>
    public static string? FileInTheWay(string path)
    {
        for (var at = Path.GetFullPath(path); !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at))
            {
                return $"{at} is a file, not a folder";
            }

            if (Directory.Exists(at))
            {
                return null;
            }
        }

        return null;
    }
}
