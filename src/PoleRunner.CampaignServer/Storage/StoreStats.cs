namespace PoleRunner.CampaignServer.Storage;

/// <summary>Figures for the operator: per campaign and for the outbox.</summary>
public sealed record StoreStats(
    IReadOnlyList<CampaignStats> Campaigns,
    int MailsQueued,
    int MailsSent,
    int MailsFailed,
    IReadOnlyList<QueuedMailEntry> QueuedMails);

/// <summary>A campaign's issued coupons and its games played per day (newest first).</summary>
public sealed record CampaignStats(string CampaignId, string GameId, int Issued, int TotalCoupons, IReadOnlyList<DayCount> GamesPlayed);

/// <summary>Games played with a campaign on one UTC day.</summary>
public sealed record DayCount(string Day, long Count);

/// <summary>A message still in the outbox; the address shows only as its hash.</summary>
public sealed record QueuedMailEntry(long Id, string CampaignId, string AddressHash, long CreatedAtMs, int Attempts, string? LastError);
