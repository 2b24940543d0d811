namespace PoleRunner.CampaignServer.Storage;

/// <summary>What queueing a mail did.</summary>
public enum MailOutcome
{
    Queued,

    /// <summary>No campaign with that id for that game; nothing stored.</summary>
    UnknownCampaign,

    /// <summary>The address has had its share of mails for now; nothing stored.</summary>
    TooManyForAddress,
}
