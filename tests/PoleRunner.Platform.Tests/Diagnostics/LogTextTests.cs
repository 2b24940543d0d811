/*
 * Checks that log text is made harmless to line-based readers: control characters and line
 * separators become backslash-u escapes, and overlong lines are cut with a count of what was
 * dropped. The first test sends text through Log to a capture and a sink at once; the second calls
 * LogText.Clean directly to probe the length limit.
 */
using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Tests.Diagnostics;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("plain line, tab\tkept", "plain line, tab\tkept")]
    [InlineData("nul\0\0 here", "nul\\u0000\\u0000 here")]
    [InlineData("forged\nline\r", "forged\\u000aline\\u000d")]
    [InlineData("\u001b[2Jterminal", "\\u001b[2Jterminal")]
    [InlineData("del\u007f c1\u0085 sep\u2028", "del\\u007f c1\\u0085 sep\\u2028")]
    public void Every_sink_gets_control_characters_escaped(string written, string expected)
    {
        // A marker unique to this run is also the sink's prefix, so lines logged by tests running
        // at the same time are filtered out and Assert.Single holds.
        var marker = Guid.NewGuid().ToString("N");
        var sink = new CollectingSink(marker);
        Log.AddSink(sink);
        try
        {
            using var capture = Log.Capture();
            Log.Line(marker + written);

            Assert.Equal(marker + expected, Assert.Single(capture.Lines));
            Assert.Equal(marker + expected, Assert.Single(sink.Lines));
        }
        finally
        {
            // The sink list belongs to the static Log, so a sink left behind after a failed
            // assertion would go on collecting lines from other tests.
            Log.RemoveSink(sink);
        }
    }

    [Theory]
    [InlineData(LogText.MaxChars, 0, false)]
    [InlineData(LogText.MaxChars + 1, 0, true)]
    [InlineData(20 * LogText.MaxChars, 0, true)]
    [InlineData(0, 600, false)]
    [InlineData(0, LogText.MaxChars, true)]
    public void Long_lines_are_cut_with_a_count_and_a_clean_line_stays_as_it_is(int letters, int nuls, bool cut)
    {
        // Each NUL is written as six characters, so escaping alone can take a line past the limit.
        var line = LogText.Clean(new string('\0', nuls) + new string('x', letters));

        Assert.InRange(line.Length, 1, LogText.MaxChars);
        Assert.Equal(cut, line.EndsWith(" more characters)", StringComparison.Ordinal));
        // Cleaning twice must equal cleaning once, or a line passing through two cleaning stages
        // would be escaped or cut again.
        Assert.Equal(line, LogText.Clean(line));
    }
}
