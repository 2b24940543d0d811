namespace PoleRunner.CampaignServer.Contracts;

/// <summary>A campaign document: the records under the key "data", in the order the game loads them.</summary>
public sealed record CampaignDocument(IReadOnlyList<CampaignRecord> Data)
{
    public static readonly CampaignDocument Empty = new([]);
}
