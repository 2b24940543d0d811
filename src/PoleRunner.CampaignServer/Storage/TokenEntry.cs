namespace PoleRunner.CampaignServer.Storage;

/// <summary>One stored token, for the operator's listing.</summary>
public sealed record TokenEntry(string GameId, string UserId, string CampaignId, long EarnedAtMs);
