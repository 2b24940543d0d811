using System.Globalization;
using PoleRunner.Platform.Diagnostics;

namespace Zendry;

/// <summary>
/// A stored file that cannot be parsed is kept for a person to look at, renamed beside itself as
/// "name.corrupt-UTC stamp", and the caller goes on as if nothing were stored.
/// </summary>
public static class CorruptFile
{
    /// <summary>Renames the file aside with one log line; returns the new path, or null when even that failed.</summary>
    public static string? MoveAside(string filePath, string reason, DateTimeOffset? now = null)
    {
        var stamp = (now ?? DateTimeOffset.UtcNow).UtcDateTime.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var aside = filePath + ".corrupt-" + stamp;
        try
        {
            File.Move(filePath, aside, overwrite: false);
            Log.Line($"stored file {filePath} cannot be read ({reason}); moved aside as {aside}, treated as nothing stored");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"stored file {filePath} cannot be read ({reason}) nor moved aside ({e.Message}); treated as nothing stored");
            return null;
        }
    }
}
