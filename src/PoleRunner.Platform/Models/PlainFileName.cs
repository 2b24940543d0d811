namespace PoleRunner.Platform.Models;

/// <summary>
/// Tells whether a name from outside (a network index, a material library) can be appended to a folder
/// path as one file or folder name on every file system we ship to, without reaching another folder.
/// </summary>
public static class PlainFileName
{
    private const int MaxLength = 255;
    private static readonly string[] DeviceNames = ["CON", "PRN", "AUX", "NUL"];

    /// <summary>
    /// True for a non-empty name of at most 255 characters without separators, "..", control characters,
    /// characters Windows refuses (&lt; &gt; : " | ? *), a trailing dot or space, or a Windows device name.
    /// </summary>
    public static bool IsPlain(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (c < 0x20 || c == 0x7F || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|')
            {
                return false;
            }
        }

        return name[^1] is not ('.' or ' ') && !IsDeviceName(name);
    }

    /// <summary>Quotes a name for a log line, with control characters escaped so a line stays one line.</summary>
    public static string Quote(string? name)
    {
        if (name is null)
        {
            return "(none)";
        }

        var builder = new System.Text.StringBuilder(name.Length + 2).Append('"');
        foreach (var c in name)
        {
            if (c < 0x20 || c == 0x7F)
            {
                builder.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(c);
            }
        }

        return builder.Append('"').ToString();
    }

    private static bool IsDeviceName(string name)
    {
        var stem = name.Split('.')[0].TrimEnd(' ');
        if (stem.Length == 4 && (stem.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || stem.StartsWith("LPT", StringComparison.OrdinalIgnoreCase)))
        {
            return stem[3] is >= '0' and <= '9';
        }

        return Array.Exists(DeviceNames, d => d.Equals(stem, StringComparison.OrdinalIgnoreCase));
    }
}
