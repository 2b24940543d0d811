namespace PoleRunner.CampaignServer.Storage;

/// <summary>What recording a token did.</summary>
public enum TokenOutcome
{
    /// <summary>A new token: one more coupon issued.</summary>
    Recorded,

    /// <summary>The user already held it; nothing counted again.</summary>
    AlreadyHeld,

    /// <summary>No campaign with that id for that game; nothing stored.</summary>
    UnknownCampaign,

    /// <summary>The campaign has ended; nothing stored.</summary>
    Ended,

    /// <summary>Every coupon is issued; nothing stored.</summary>
    SoldOut,
}
