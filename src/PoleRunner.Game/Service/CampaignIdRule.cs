using System.Globalization;
using System.Text;
using PoleRunner.Platform.Models;

namespace Zendry;

/// <summary>
/// The campaign ids the game takes from a server. An id names the campaign's folders and is built into
/// log lines and analytics event names ("&lt;id&gt;_Unlocked"), so it must be one plain folder name, at most
/// <see cref="MaxLength"/> characters (the campaign server's own bound), and hold no invisible characters
/// that change how text reads: format characters (right-to-left overrides, zero-width marks), line and
/// paragraph separators, halves of surrogate pairs. A record with any other id is not merged, stored or loaded.
/// </summary>
public static class CampaignIdRule
{
    /// <summary>The longest id taken.</summary>
    public const int MaxLength = 64;

    /// <summary>True when <paramref name="id"/> may name a campaign.</summary>
    public static bool IsAccepted(string? id)
    {
        if (!PlainFileName.IsPlain(id) || id!.Length > MaxLength)
        {
            return false;
        }

        for (var i = 0; i < id.Length; i++)
        {
            if (char.IsSurrogatePair(id, i))
            {
                i++;
            }
            else if (IsHidden(id[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The id quoted for a log line: every control, format or separator character and lone surrogate
    /// written as \uXXXX, cut after <see cref="MaxLength"/> characters with a count of the rest.
    /// </summary>
    public static string Quote(string? id)
    {
        if (id is null)
        {
            return "(none)";
        }

        var kept = Math.Min(id.Length, MaxLength);
        var builder = new StringBuilder(kept + 32).Append('"');
        for (var i = 0; i < kept; i++)
        {
            if (i + 1 < kept && char.IsSurrogatePair(id, i))
            {
                builder.Append(id, i, 2);
                i++;
            }
            else if (IsHidden(id[i]) || char.IsControl(id[i]))
            {
                builder.Append("\\u").Append(((int)id[i]).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(id[i]);
            }
        }

        builder.Append('"');
        if (kept < id.Length)
        {
            builder.Append(CultureInfo.InvariantCulture, $" ({id.Length - kept} more characters)");
        }

        return builder.ToString();
    }

    private static bool IsHidden(char c) => char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator
        or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.Control;
}
