namespace Zendry;

/// <summary>
/// The two document comparisons of the campaign sync, in linear time (hash lookups, never nested scans):
/// which received campaigns to fetch, and how a received document merges into the stored one.
/// </summary>
public static class CampaignMerge
{
    /// <summary>
    /// Copies of the records of <paramref name="structure"/> to fetch, in order: without a reference all of
    /// them; with one, each whose id the reference lacks or whose first reference record with that id has
    /// another timestamp.
    /// </summary>
    public static List<DownloadDocumentFormat> FetchList(DownloadDataStructure structure, DownloadDataStructure? reference)
    {
        var received = structure.data ?? [];
        if (!DownloadDataStructure.HasCampaigns(reference))
        {
            return [.. received];
        }

        var known = new Dictionary<Text, string?>(reference!.data!.Length);
        foreach (var r in reference.data)
        {
            known.TryAdd(new Text(r.campaignId), r.timestamp);
        }

        var fetch = new List<DownloadDocumentFormat>();
        foreach (var x in received)
        {
            if (!known.TryGetValue(new Text(x.campaignId), out var timestamp) || !string.Equals(timestamp, x.timestamp, StringComparison.Ordinal))
            {
                fetch.Add(x);
            }
        }

        return fetch;
    }

    /// <summary>
    /// The stored records with the received ones merged in: a new id is appended; a known id is replaced at
    /// the position of its first record, but only when no stored record (at that moment) carries the received
    /// timestamp; otherwise nothing changes. Positions are kept and nothing is removed.
    /// </summary>
    public static DownloadDocumentFormat[] Merge(DownloadDocumentFormat[] stored, DownloadDocumentFormat[] received) =>
        Merge(stored, received, int.MaxValue, out _);

    /// <summary>
    /// As <see cref="Merge(DownloadDocumentFormat[], DownloadDocumentFormat[])"/>, appending no record once the
    /// list holds <paramref name="capacity"/>; <paramref name="refused"/> counts the records left out.
    /// </summary>
    public static DownloadDocumentFormat[] Merge(DownloadDocumentFormat[] stored, DownloadDocumentFormat[] received, int capacity, out int refused) =>
        new StoredCampaigns().Merge(stored, received, capacity, out refused);

    // A text key that may be absent: equal when both are absent or both hold the same characters (ordinal).
    internal readonly record struct Text(string? Value);
}
