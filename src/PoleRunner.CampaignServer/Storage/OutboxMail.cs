namespace PoleRunner.CampaignServer.Storage;

/// <summary>A queued message, as a mail sender takes it from the outbox.</summary>
public sealed record OutboxMail(long Id, string Address, string Subject, string Body, int Attempts);
