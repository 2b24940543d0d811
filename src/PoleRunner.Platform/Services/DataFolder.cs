namespace PoleRunner.Platform.Services;

/// <summary>
/// The persistent data folder: where preferences, logs and downloaded content live across runs.
/// Per user by default; a path given on the command line (<c>--data-dir</c>) overrides it.
/// </summary>
public sealed class DataFolder
{
    /// <summary>Folder name under the per-user data location.</summary>
    public const string AppFolderName = "PoleRunner";

    private DataFolder(string path) => Path = path;

    /// <summary>Absolute path of the folder; it exists once the instance is made.</summary>
    public string Path { get; }

    /// <summary>The per-user default folder of this machine and user.</summary>
    public static string UserDefaultPath =>
        DefaultPath(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS());

    /// <summary>
    /// The folder at <paramref name="overridePath"/> when one is given, else the per-user default;
    /// created when missing.
    /// </summary>
    public static DataFolder Resolve(string? overridePath = null)
    {
        var path = string.IsNullOrWhiteSpace(overridePath) ? UserDefaultPath : System.IO.Path.GetFullPath(overridePath);
        Directory.CreateDirectory(path);
        return new DataFolder(path);
    }

    /// <summary>
    /// The per-user default: on Linux and other Unix-likes $XDG_DATA_HOME/PoleRunner (when it is an
    /// absolute path) or ~/.local/share/PoleRunner; on Windows and macOS the application data folder.
    /// </summary>
    internal static string DefaultPath(Func<string, string?> environment, bool useApplicationData)
    {
        if (useApplicationData)
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return System.IO.Path.Combine(appData, AppFolderName);
        }

        // The XDG rules say a relative value is to be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return System.IO.Path.Combine(xdg, AppFolderName);
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>A path inside the folder.</summary>
    public string Combine(string relativePath) => System.IO.Path.Combine(Path, relativePath);

    /// <inheritdoc />
    public override string ToString() => Path;
}
