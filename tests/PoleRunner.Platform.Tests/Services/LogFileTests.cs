/*
 * Covers the two text logs kept in the data folder. AnalyticsLog writes tab-separated events
 * stamped by an injected clock, and FileLogSink writes diagnostic lines from several threads,
 * rotating its file by size. The tests write through these classes and read the files back,
 * closing the sink before they do so.
 */
using PoleRunner.Platform.Services;

namespace PoleRunner.Platform.Tests.Services;

public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AnalyticsLinesAreUtcIsoTimeTabEventName()
    {
        // 07:30:01.250 at two hours ahead of UTC must appear as 05:30:01.250Z.
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 23, 7, 30, 1, 250, TimeSpan.FromHours(2)));
        var analytics = new AnalyticsLog(_folder.Path, clock);

        analytics.LogEvent("Game_Played");
        analytics.LogEvent("c9_Unlocked");
        // The tab and line break become spaces; left in, they would add a field and split the
        // record over two lines.
        analytics.LogEvent("odd\tname\nsplit");
        analytics.SetUserProperty("Campaign_Shown", "true");

        Assert.Equal(
            [
                "2026-12-23T05:30:01.250Z\tGame_Played",
                "2026-12-23T05:30:01.250Z\tc9_Unlocked",
                "2026-12-23T05:30:01.250Z\todd name split",
                "2026-12-23T05:30:01.250Z\tproperty\tCampaign_Shown\ttrue",
            ],
            File.ReadAllLines(_folder.File(AnalyticsLog.FileName)));
    }

    [Fact]
    public void DiagnosticLinesFromManyThreadsAllArriveWholeAndAppend()
    {
        // Text already present shows that opening the sink appends and does not truncate.
        File.WriteAllText(_folder.File(FileLogSink.FileName), "from the last run\n");
        using (var sink = new FileLogSink(_folder.Path))
        {
            Parallel.For(0, 8, thread =>
            {
                for (var i = 0; i < 200; i++)
                {
                    sink.Write($"thread {thread} line {i}");
                }
            });
        }

        var lines = File.ReadAllLines(_folder.File(FileLogSink.FileName));

        Assert.Equal("from the last run", lines[0]);
        // 1 old line plus 8 x 200 new ones is 1601. Order between threads is left open; the
        // pattern below catches lines that ran into one another.
        Assert.Equal(1 + (8 * 200), lines.Length);
        Assert.All(lines.Skip(1), line => Assert.Matches(@"^thread \d line \d+$", line));
    }

    [Fact]
    public void The_diagnostic_log_rotates_into_a_few_bounded_files_and_cuts_overlong_lines()
    {
        // A hundred lines of 49 characters come to nearly 5000 bytes, more than the current file
        // and two kept ones hold at 1000 each, so the oldest must be dropped.
        using (var sink = new FileLogSink(_folder.Path, maxFileBytes: 1000, keptFiles: 2))
        {
            for (var i = 0; i < 100; i++)
            {
                sink.Write($"line {i:D3} " + new string('x', 40));
            }

            sink.Write(new string('y', 20 * FileLogSink.MaxLineChars));
            sink.Write("forged\nline\rand\u0000nul\tkept tab");
        }

        var current = File.ReadAllLines(_folder.File(FileLogSink.FileName));
        var one = File.ReadAllLines(_folder.File("diagnostic.1.log"));
        var two = File.ReadAllLines(_folder.File("diagnostic.2.log"));
        Assert.False(File.Exists(_folder.File("diagnostic.3.log")));
        // A file may pass 1000 bytes by about one full line, hence the added MaxLineChars and some
        // slack.
        Assert.All([FileLogSink.FileName, "diagnostic.1.log", "diagnostic.2.log"], f => Assert.InRange(new FileInfo(_folder.File(f)).Length, 1, 1000 + FileLogSink.MaxLineChars + 100));

        // The newest lines survive, in order, across the files; an overlong line is cut, control characters escaped.
        Assert.Equal("forged\\u000aline\\u000dand\\u0000nul\tkept tab", Assert.Single(current));
        var cut = Assert.Single(one);
        Assert.InRange(cut.Length, FileLogSink.MaxLineChars - 100, FileLogSink.MaxLineChars);
        // The kept text has no spaces, so the index of the first space is the number of characters
        // kept; the rest of the 20 x MaxLineChars must be the number in the note.
        Assert.EndsWith($"({(20 * FileLogSink.MaxLineChars) - cut.IndexOf(' ', StringComparison.Ordinal)} more characters)", cut);
        Assert.StartsWith("line 099 ", two[^1]);
        // Rotation must not leave the same line twice in a file.
        Assert.Equal(two.Length, two.Distinct().Count());
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Callers of GetUtcNow expect offset zero, so the local time given to the clock is
        /// converted here.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
    }
}
