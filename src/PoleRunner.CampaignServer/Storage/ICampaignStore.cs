namespace PoleRunner.CampaignServer.Storage;

/// <summary>
/// Everything the server keeps. Counts and limits are kept by the database itself, so any number of
/// server instances may share one store. Times are milliseconds since 1970-01-01 UTC.
/// </summary>
public interface ICampaignStore : IAsyncDisposable
{
    /// <summary>
    /// Makes or upgrades the schema; safe when several instances start at once. True when this call made
    /// a new database (exactly one caller sees that).
    /// </summary>
    Task<bool> InitializeAsync(CancellationToken cancel);

    /// <summary>True when the database answers.</summary>
    Task<bool> PingAsync(CancellationToken cancel);

    /// <summary>Stores a new campaign; false when its id is taken.</summary>
    Task<bool> AddCampaignAsync(Campaign campaign, CancellationToken cancel);

    /// <summary>Replaces a campaign's texts, coupon count, end and version; its issued count stays. False when unknown.</summary>
    Task<bool> UpdateCampaignAsync(Campaign campaign, CancellationToken cancel);

    /// <summary>Ends a running campaign now; false when unknown or already ended.</summary>
    Task<bool> EndCampaignAsync(string campaignId, long nowMs, CancellationToken cancel);

    Task<Campaign?> FindCampaignAsync(string campaignId, CancellationToken cancel);

    /// <summary>Every campaign, of one game or of all, oldest first.</summary>
    Task<IReadOnlyList<Campaign>> ListCampaignsAsync(string? gameId, CancellationToken cancel);

    /// <summary>The game's campaigns that run and have coupons left, oldest first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<Campaign>> OpenCampaignsAsync(string gameId, long nowMs, int limit, CancellationToken cancel);

    /// <summary>True when the campaign of that game runs and has coupons left.</summary>
    Task<bool> CanEarnAsync(string campaignId, string gameId, long nowMs, CancellationToken cancel);

    /// <summary>True when the game has an open campaign whose token the user does not hold.</summary>
    Task<bool> UserCanEarnAnyAsync(string gameId, string userId, long nowMs, CancellationToken cancel);

    /// <summary>Records a token once per game, user and campaign, never issuing more than the campaign offers.</summary>
    Task<TokenOutcome> RecordTokenAsync(string gameId, string userId, string campaignId, long nowMs, CancellationToken cancel);

    Task<bool> HoldsTokenAsync(string gameId, string userId, string campaignId, CancellationToken cancel);

    /// <summary>The campaign ids of the user's tokens in the order earned, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<string>> TokensOfUserAsync(string gameId, string userId, int limit, CancellationToken cancel);

    /// <summary>Stored tokens, newest first, optionally of one campaign.</summary>
    Task<IReadOnlyList<TokenEntry>> ListTokensAsync(string? campaignId, int limit, CancellationToken cancel);

    /// <summary>Counts a game played with the campaign on the given UTC day ("yyyy-MM-dd"); false when the campaign is unknown.</summary>
    Task<bool> RecordGamePlayedAsync(string campaignId, string gameId, string day, CancellationToken cancel);

    /// <summary>
    /// Queues a message unless the address already has <paramref name="perAddressLimit"/> messages queued or
    /// sent after <paramref name="windowStartMs"/>.
    /// </summary>
    Task<MailOutcome> QueueMailAsync(NewMail mail, long nowMs, long windowStartMs, int perAddressLimit, CancellationToken cancel);

    /// <summary>
    /// Takes up to <paramref name="max"/> queued messages for sending; another sender does not get them
    /// until <paramref name="leaseUntilMs"/>.
    /// </summary>
    Task<IReadOnlyList<OutboxMail>> ClaimMailAsync(int max, long nowMs, long leaseUntilMs, CancellationToken cancel);

    Task MarkMailSentAsync(long id, long nowMs, CancellationToken cancel);

    /// <summary>Notes a failed delivery: tried again from <paramref name="retryAtMs"/>, or never when it is null.</summary>
    Task MarkMailFailedAsync(long id, string error, long? retryAtMs, CancellationToken cancel);

    /// <summary>Figures for the operator; games played from the UTC day <paramref name="sinceDay"/> ("yyyy-MM-dd") on.</summary>
    Task<StoreStats> StatsAsync(string sinceDay, CancellationToken cancel);
}
