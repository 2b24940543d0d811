namespace PoleRunner.CampaignServer.Storage;

/// <summary>A message to queue. <see cref="AddressHash"/> is what limits and logs see.</summary>
public sealed record NewMail(string CampaignId, string GameId, string Address, string AddressHash, string Subject, string Body);
