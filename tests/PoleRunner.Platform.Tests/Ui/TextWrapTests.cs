/*
 * Checks how text is broken into lines, cut with an ellipsis and limited to the height of its box.
 * A fixed width of 10 px per character turns widths into character counts, so the expected lines
 * can be worked out by hand. Short texts are compared line by line, while long ones, built by
 * Sentence or from one repeated letter, are checked for properties that hold at any length.
 */
using PoleRunner.Platform.Ui;

namespace PoleRunner.Platform.Tests.Ui;

public sealed class TextWrapTests
{
    // Every character is 10 px wide, a space too.
    private static float Measure(string s) => s.Length * 10f;

    private static readonly string[] Words = ["coupon", "valid", "at", "participating", "stores", "until", "the", "end", "of", "June"];

    /// <summary>
    /// At 100 px a line holds ten characters and the ellipsis takes three of them, leaving seven.
    /// "three four" is therefore cut back to "three...", but "abc defgh" becomes "abc def...",
    /// since stopping at the word boundary would show only three characters of the seven.
    /// </summary>
    [Theory]
    [InlineData("Collect three logos", 1000f, 3, new[] { "Collect three logos" })]
    [InlineData("Collect three logos", 130f, 3, new[] { "Collect three", "logos" })]
    [InlineData("Collect three logos", 70f, 3, new[] { "Collect", "three", "logos" })]
    [InlineData("Line one\nLine two is long", 100f, 3, new[] { "Line one", "Line two", "is long" })]
    [InlineData("", 100f, 2, new[] { "" })]
    [InlineData("Unbreakablewordhere", 50f, 4, new[] { "Unbre", "akabl", "eword", "here" })]
    [InlineData("See: Unbreakablewordhere now", 100f, 4, new[] { "See:", "Unbreakabl", "ewordhere", "now" })]
    [InlineData("one two three four five six", 100f, 2, new[] { "one two", "three..." })]
    [InlineData("abc defgh ijklmnop", 100f, 1, new[] { "abc def..." })] // a word boundary that would leave too little
    [InlineData("abcdefghijklmnopqrstuvwxyz", 100f, 2, new[] { "abcdefghij", "klmnopq..." })]
    [InlineData("First\nSecond\nThird", 100f, 2, new[] { "First", "Second..." })]
    [InlineData("Sunny Juice and friends", 100f, 1, new[] { "Sunny..." })]
    [InlineData("Collect three logos", 0f, 1, new[] { "Collect three logos" })] // no width: one line as it is
    public void Text_is_broken_into_the_lines_its_box_holds_and_cut_with_an_ellipsis(string text, float width, int maxLines, string[] expected)
    {
        var lines = new List<string>();

        TextWrap.Lines(text, width, maxLines, Measure, lines);

        Assert.Equal(expected, lines);
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(500, false)]
    [InlineData(1024, false)]
    [InlineData(1024, true)]
    public void A_long_text_fills_the_box_with_whole_lines_of_its_start_and_nothing_wider(int length, bool unbroken)
    {
        var text = unbroken ? new string('w', length) : Sentence(length);
        var lines = new List<string>();

        TextWrap.Lines(text, 446f, 2, Measure, lines);

        // A 446 px line holds 44 characters, so two lines hold 88; even the shortest text of 200
        // overflows them and must end in an ellipsis.
        Assert.Equal(2, lines.Count);
        Assert.All(lines, line => Assert.True(Measure(line) <= 446f, $"\"{line}\" is wider than its box"));
        Assert.EndsWith(TextWrap.Ellipsis, lines[1]);
        // Blanks are removed on both sides because the one at a line break belongs to neither
        // line; what is left must be an unbroken start of the text.
        var shown = string.Concat(lines[0], lines[1][..^TextWrap.Ellipsis.Length]).Replace(" ", "");
        Assert.StartsWith(shown, text.Replace(" ", ""), StringComparison.Ordinal);
        // Two full lines less the ellipsis give 85 characters; the lower bound of 60 allows for
        // blanks and for space lost at word breaks.
        Assert.True(shown.Length >= 60, $"only {shown.Length} characters shown of two lines of 44");
    }

    [Theory]
    [InlineData(62f, 22f, 2)] // the information panel's instructions
    [InlineData(72f, 27f, 2)] // its offer
    [InlineData(42f, 32f, 1)] // its sponsor name
    [InlineData(30f, 19f, 1)] // its guideline
    [InlineData(71.28f, 22f, 3)] // exactly three lines
    [InlineData(10f, 22f, 1)] // a box lower than its text still shows a line
    public void A_box_holds_the_lines_whose_glyphs_fit_its_height(float height, float pixels, int expected) =>
        Assert.Equal(expected, TextWrap.MaxLines(height, pixels, pixels * TextLayout.LineSpacing));

    private static string Sentence(int length)
    {
        var text = "";
        for (var i = 0; text.Length < length; i++)
        {
            // Steps of 7 through ten words share no factor with 10, so all ten appear before one
            // repeats: coupon, end, stores, valid, of and so on.
            text += (i == 0 ? "" : " ") + Words[(i * 7) % Words.Length];
        }

        // The loop stops at or past the length, so the cut makes it exact and may fall inside a
        // word.
        return text[..length];
    }
}
