namespace PoleRunner.Platform.Ui;

/// <summary>
/// The rule that lays a label's text out in its box: lines broken at spaces to the width (a word longer
/// than a line is broken between its characters), at most as many lines as the box is tall enough for, and
/// the last line shown ending in <see cref="Ellipsis"/> when text was left out.
/// </summary>
public static class TextWrap
{
    /// <summary>What ends the last line shown of a text that did not fit.</summary>
    public const string Ellipsis = "...";

    /// <summary>
    /// Fills <paramref name="into"/> with the lines of <paramref name="text"/> that fit <paramref name="width"/>
    /// (measured by <paramref name="measure"/>; no wrapping when the width is 0 or less), at most
    /// <paramref name="maxLines"/> of them (at least one).
    /// </summary>
    public static void Lines(string text, float width, int maxLines, Func<string, float> measure, List<string> into)
    {
        into.Clear();
        maxLines = Math.Max(1, maxLines);

        // One line more than shown is worked out, to know whether anything was left out; the rest never is.
        var wanted = maxLines + 1;
        foreach (var paragraph in text.Split('\n'))
        {
            if (width <= 0 || measure(paragraph) <= width)
            {
                into.Add(paragraph);
            }
            else
            {
                WrapParagraph(paragraph, width, measure, into, wanted);
            }

            if (into.Count >= wanted)
            {
                break;
            }
        }

        if (into.Count > maxLines)
        {
            into.RemoveRange(maxLines, into.Count - maxLines);
            into[maxLines - 1] = WithEllipsis(into[maxLines - 1], width, measure);
        }
    }

    /// <summary>
    /// How many lines of text <paramref name="pixels"/> high, <paramref name="lineHeight"/> apart, fit a box
    /// <paramref name="height"/> tall; at least one.
    /// </summary>
    public static int MaxLines(float height, float pixels, float lineHeight)
    {
        if (lineHeight <= 0 || height < pixels)
        {
            return 1;
        }

        // A little slack for rounding: a box made for exactly n lines keeps them.
        return 1 + (int)MathF.Floor(((height - pixels) / lineHeight) + 1e-3f);
    }

    private static void WrapParagraph(string paragraph, float width, Func<string, float> measure, List<string> into, int wanted)
    {
        var line = "";
        foreach (var word in paragraph.Split(' '))
        {
            if (line.Length > 0)
            {
                var candidate = line + " " + word;
                if (measure(candidate) <= width)
                {
                    line = candidate;
                    continue;
                }

                into.Add(line);
                if (into.Count >= wanted)
                {
                    return;
                }
            }

            // The word starts a line. One wider than the line on its own gives whole lines of its
            // characters, and the rest goes on.
            line = word;
            while (measure(line) > width)
            {
                var cut = LongestFit(line.Length, n => measure(line[..n]) <= width);
                cut = KeepPairs(line, Math.Max(1, cut));
                into.Add(line[..cut]);
                if (into.Count >= wanted)
                {
                    return;
                }

                line = line[cut..];
            }
        }

        into.Add(line);
    }

    // The largest n in 0..length for which `fits(n)` holds, `fits` holding for every smaller n too.
    private static int LongestFit(int length, Func<int, bool> fits)
    {
        int low = 0, high = length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (fits(mid))
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return low;
    }

    // A cut after `cut` characters moved off the middle of a surrogate pair.
    private static int KeepPairs(string text, int cut)
    {
        if (cut <= 0 || cut >= text.Length || !char.IsHighSurrogate(text[cut - 1]))
        {
            return cut;
        }

        return cut > 1 ? cut - 1 : cut + 1;
    }

    private static string WithEllipsis(string line, float width, Func<string, float> measure)
    {
        var kept = line.TrimEnd();
        if (width <= 0 || measure(kept + Ellipsis) <= width)
        {
            return kept + Ellipsis;
        }

        var cut = LongestFit(kept.Length, n => measure(kept[..n] + Ellipsis) <= width);
        if (cut > 0 && char.IsHighSurrogate(kept[cut - 1]))
        {
            cut--;
        }

        // Cut after a whole word when that keeps most of the line.
        var space = cut == 0 || cut >= kept.Length || kept[cut] == ' ' ? -1 : kept.LastIndexOf(' ', cut - 1);
        if (space * 2 > cut)
        {
            cut = space;
        }

        return kept[..cut].TrimEnd() + Ellipsis;
    }
}
