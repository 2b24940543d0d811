namespace PoleRunner.CampaignServer.Contracts;

/// <summary>The campaigns whose token the server holds for a user, in the order they were earned.</summary>
public sealed record UnlockedCampaigns(IReadOnlyList<string> Campaigns);
