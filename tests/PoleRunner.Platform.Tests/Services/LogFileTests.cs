using PoleRunner.Platform.Services;

namespace PoleRunner.Platform.Tests.Services;

public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AnalyticsLinesAreUtcIsoTimeTabEventName()
    {
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 23, 7, 30, 1, 250, TimeSpan.FromHours(2)));
        var analytics = new AnalyticsLog(_folder.Path, clock);

        analytics.LogEvent("Game_Played");
        analytics.LogEvent("c9_Unlocked");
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
        Assert.Equal(1 + (8 * 200), lines.Length);
        Assert.All(lines.Skip(1), line => Assert.Matches(@"^thread \d line \d+$", line));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
    }
}
