using System.Globalization;

namespace PoleRunner.CampaignServer.Operations;

/// <summary>
/// The most connections the server holds at once by default: as many as the process may open files, less a
/// reserve for the store, the campaign files and the logs. Past that an accept fails for want of a file
/// handle, and the server, which then also cannot open its database or its files, stopped with "Out of memory".
/// </summary>
public static class OpenFileLimit
{
    /// <summary>File handles kept back for the store, the files served and the runtime.</summary>
    public const int Reserve = 256;

    /// <summary>The connection bound for this process; none where the limit is not known (not Linux) or is unlimited.</summary>
    public static long? Connections() => Connections(ReadLimits());

    /// <summary>The bound from the text of a Linux process's limits file; none without a finite "Max open files".</summary>
    public static long? Connections(string? limits)
    {
        foreach (var line in (limits ?? "").Split('\n'))
        {
            if (!line.StartsWith("Max open files", StringComparison.Ordinal))
            {
                continue;
            }

            var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft)
                ? Math.Max(1, soft - Reserve)
                : null;
        }

        return null;
    }

    private static string? ReadLimits()
    {
        try
        {
            return OperatingSystem.IsLinux() ? File.ReadAllText("/proc/self/limits") : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
