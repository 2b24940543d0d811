using System.Globalization;
using System.Text;

namespace PoleRunner.Platform.Diagnostics;

/// <summary>
/// Makes any text safe as one log line: control characters and line separators escaped (so text off the
/// network or out of an exception cannot forge lines or send raw bytes to a terminal), and the line cut,
/// with a count of the rest, to at most <see cref="MaxChars"/> characters. Cleaning a clean line changes nothing.
/// </summary>
public static class LogText
{
    /// <summary>Longest line kept, its cut notice included.</summary>
    public const int MaxChars = 4096;

    // Room for " ... (N more characters)" with any int N.
    private const int CutNoticeChars = 40;

    /// <summary>The line as it is written.</summary>
    public static string Clean(string? line)
    {
        if (line is null)
        {
            return "";
        }

        if (line.Length > MaxChars)
        {
            var kept = MaxChars - CutNoticeChars;
            if (char.IsHighSurrogate(line[kept - 1]))
            {
                kept--;
            }

            line = string.Concat(line.AsSpan(0, kept), $" ... ({line.Length - kept} more characters)");
        }

        return NeedsEscape(line) ? Escape(line) : line;
    }

    private static bool IsUnsafe(char c) => (char.IsControl(c) && c != '\t') || c is '\u2028' or '\u2029';

    private static bool NeedsEscape(string line)
    {
        foreach (var c in line)
        {
            if (IsUnsafe(c))
            {
                return true;
            }
        }

        return false;
    }

    private static string Escape(string line)
    {
        var builder = new StringBuilder(line.Length + 16);
        foreach (var c in line)
        {
            if (IsUnsafe(c))
            {
                builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(c);
            }
        }

        // Escaping may lengthen the line past the limit; the cut then applies to the escaped text.
        return builder.Length > MaxChars ? Clean(builder.ToString()) : builder.ToString();
    }
}
