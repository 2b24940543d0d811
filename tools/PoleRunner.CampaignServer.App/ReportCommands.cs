/*
 * Prints two read-only reports from the store: the earned tokens as a table, and the totals per
 * campaign together with the state of the mail outbox. Both open the store as the campaign
 * commands do, send log lines to standard error and the report to standard output, and borrow
 * CampaignCommands.Moment so that times look alike. User ids and mail addresses are shortened to
 * hashes before printing, a rule that new columns have to keep.
 */
using System.Globalization;
using PoleRunner.CampaignServer.Operations;

namespace PoleRunner.CampaignServer.App;

/// <summary>tokens list and stats: what was earned, played and mailed. User ids and addresses show as short hashes.</summary>
internal static class ReportCommands
{
    public static readonly string[] TokensValued = [.. ServerSettings.StoreOptions, "--campaign", "--limit", "--demo-game-id"];

    public static readonly string[] StatsValued = [.. ServerSettings.StoreOptions, "--days", "--demo-game-id"];

    public static readonly string[] Flags = ["--no-demo"];

    public static async Task<int> TokensAsync(Arguments args)
    {
        var options = ServerSettings.Options(args, Console.Error.WriteLine);
        await using var store = await ServerSettings.OpenAsync(options);
        // Without --campaign the filter passed is null. The limit runs from 1 to 100,000, and 100
        // applies when none is given.
        var tokens = await store.ListTokensAsync(args.Value("--campaign"), args.Int("--limit", 100, 1, 100_000), CancellationToken.None);
        Console.WriteLine($"{"earned (UTC)",-17} {"game",-16} {"user",-8}  campaign");
        foreach (var t in tokens)
        {
            Console.WriteLine($"{CampaignCommands.Moment(t.EarnedAtMs),-17} {t.GameId,-16} {Redact.Short(t.UserId),-8}  {t.CampaignId}");
        }

        Console.WriteLine($"{tokens.Count} token(s), newest first");
        return 0;
    }

    public static async Task<int> StatsAsync(Arguments args)
    {
        var options = ServerSettings.Options(args, Console.Error.WriteLine);
        var days = args.Int("--days", 7, 1, 3650);
        await using var store = await ServerSettings.OpenAsync(options);
        // Today counts as one of the days, hence 1 - days: with 7 on 2027-06-30 the first day is
        // 2027-06-24, and with 1 it is today. Days are cut at midnight UTC.
        var since = DateTime.UtcNow.Date.AddDays(1 - days).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var stats = await store.StatsAsync(since, CancellationToken.None);
        Console.WriteLine($"campaigns (games played per day since {since}):");
        foreach (var c in stats.Campaigns)
        {
            var played = c.GamesPlayed.Count == 0 ? "none" : string.Join(", ", c.GamesPlayed.Select(d => $"{d.Day} {d.Count}"));
            Console.WriteLine($"  {c.CampaignId} ({c.GameId}): {c.Issued} of {c.TotalCoupons} coupons issued; played: {played}");
        }

        Console.WriteLine($"outbox: {stats.MailsQueued} queued, {stats.MailsSent} sent, {stats.MailsFailed} failed");
        foreach (var m in stats.QueuedMails)
        {
            // The slice needs a hash of at least 8 characters and throws on a shorter one. The
            // last error is added when there is one.
            Console.WriteLine($"  #{m.Id} {m.CampaignId} to {m.AddressHash[..8]} since {CampaignCommands.Moment(m.CreatedAtMs)}, {m.Attempts} attempt(s){(m.LastError is { } e ? ", last: " + e : "")}");
        }

        return 0;
    }
}
