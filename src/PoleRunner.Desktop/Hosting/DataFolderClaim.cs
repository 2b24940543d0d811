using PoleRunner.Game;
using PoleRunner.Platform.Services;

namespace PoleRunner.Desktop.Hosting;

/// <summary>
/// The data folder a run uses, made and held under an exclusive lock for the whole run, so that a second
/// copy of the game can never write over the first one's saves, log or temporary files.
/// </summary>
internal sealed class DataFolderClaim : IDisposable
{
    /// <summary>Name of the lock file in the data folder.</summary>
    public const string LockFileName = ".lock";

    private readonly FileStream _lock;

    private DataFolderClaim(DataFolder folder, FileStream held)
    {
        Folder = folder;
        _lock = held;
    }

    /// <summary>The folder held.</summary>
    public DataFolder Folder { get; }

    /// <summary>
    /// The folder the options name: <c>--data-dir</c>, else a throwaway one when the bot plays (it must never
    /// play on a person's save), else the per-user default. Null, with <paramref name="problem"/> saying why
    /// in one line, when it cannot be made, written or locked.
    /// </summary>
    public static DataFolderClaim? Open(GameOptions options, out string? problem)
    {
        string path;
        try
        {
            if (options.DataDir is { } given)
            {
                path = Path.GetFullPath(given);
            }
            else if (options.Autoplay)
            {
                path = Directory.CreateTempSubdirectory("PoleRunner-bot-").FullName;
                Platform.Diagnostics.Log.Line($"The bot plays on a throwaway data folder, {path}; give --data-dir to choose one");
            }
            else
            {
                path = DataFolder.UserDefaultPath;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = $"No data folder could be made: {e.Message}";
            return null;
        }

        return Open(path, out problem);
    }

    /// <summary>Makes and locks the folder at <paramref name="path"/>; null with the reason when that fails.</summary>
    public static DataFolderClaim? Open(string path, out string? problem)
    {
        DataFolder folder;
        try
        {
            folder = DataFolder.Resolve(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = $"The data folder {path} cannot be made ({PathProblem.FileInTheWay(path) ?? e.Message}); give --data-dir DIR to use another";
            return null;
        }

        try
        {
            // FileShare.None takes an exclusive lock that the system drops when the process ends, however it ends.
            var held = new FileStream(folder.Combine(LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            problem = null;
            return new DataFolderClaim(folder, held);
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"The data folder {folder.Path} cannot be written ({e.Message}); give --data-dir DIR to use another";
        }
        catch (IOException) when (File.Exists(folder.Combine(LockFileName)))
        {
            problem = $"Another copy of PoleRunner is using the data folder {folder.Path}; close it, or give this one its own --data-dir";
        }
        catch (IOException e)
        {
            problem = $"The data folder {folder.Path} cannot be written ({e.Message}); give --data-dir DIR to use another";
        }

        return null;
    }

    /// <inheritdoc />
    public void Dispose() => _lock.Dispose();
}
