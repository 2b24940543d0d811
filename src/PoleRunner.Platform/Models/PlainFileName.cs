namespace PoleRunner.Platform.Models;

/// <summary>
/// Tells whether a name from outside (a network index, a material library) can be appended to a folder
/// path as one file or folder name on every file system we ship to, without reaching another folder.
/// </summary>
public static class PlainFileName
{
    /// <summary>Longest name in UTF-8 bytes: the limit of the file systems we ship to.</summary>
    public const int MaxUtf8Bytes = 255;

    private static readonly string[] DeviceNames = ["CON", "PRN", "AUX", "NUL"];

    /// <summary>
    /// True for a non-empty name of at most 255 UTF-8 bytes other than "." and "..", without separators,
    /// control characters, characters Windows refuses (&lt; &gt; : " | ? *), a trailing dot or space, or a
    /// Windows device name. Dots inside a name ("logo..v2.png") are fine.
    /// </summary>
    public static bool IsPlain(string? name)
    {
        // Every char takes at least one byte, so a long name is refused before it is measured.
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.Length > MaxUtf8Bytes
            || System.Text.Encoding.UTF8.GetByteCount(name) > MaxUtf8Bytes)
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

    /// <summary>
    /// Quotes a name for a log line: control characters and line separators escaped so a line stays one
    /// line, and cut after <see cref="ContentLimits.MaxLoggedNameChars"/> characters with a count of the rest.
    /// </summary>
    public static string Quote(string? name)
    {
        if (name is null)
        {
            return "(none)";
        }

        var kept = Math.Min(name.Length, ContentLimits.MaxLoggedNameChars);
        if (kept < name.Length && char.IsHighSurrogate(name[kept - 1]))
        {
            kept--;
        }

        var builder = new System.Text.StringBuilder(kept + 32).Append('"');
        foreach (var c in name.AsSpan(0, kept))
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                builder.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(c);
            }
        }

        builder.Append('"');
        if (kept < name.Length)
        {
            builder.Append(System.Globalization.CultureInfo.InvariantCulture, $" ({name.Length - kept} more characters)");
        }

        return builder.ToString();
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
