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
    public static List<DownloadDocumentFormat> FetchList(DownloadDataStructure structure, DownloadDataStructure? reference) =>
        FetchList(structure, reference, int.MaxValue, out _);

    /// <summary>
    /// As <see cref="FetchList(DownloadDataStructure, DownloadDataStructure?)"/>, taking at most
    /// <paramref name="room"/> ids that the reference lacks (a store that is full would not keep them, so
    /// their files are not fetched); <paramref name="leftOut"/> counts the records left out for that.
    /// </summary>
    public static List<DownloadDocumentFormat> FetchList(DownloadDataStructure structure, DownloadDataStructure? reference, int room, out int leftOut)
    {
        var received = structure.data ?? [];
        var known = new Dictionary<Text, string?>(reference?.data?.Length ?? 0);
        foreach (var r in DownloadDataStructure.HasCampaigns(reference) ? reference!.data! : [])
        {
            known.TryAdd(new Text(r.campaignId), r.timestamp);
        }

        var taken = new HashSet<Text>();
        var fetch = new List<DownloadDocumentFormat>();
        leftOut = 0;
        foreach (var x in received)
        {
            var id = new Text(x.campaignId);
            if (known.TryGetValue(id, out var timestamp))
            {
                if (!string.Equals(timestamp, x.timestamp, StringComparison.Ordinal))
                {
                    fetch.Add(x);
                }
            }
            else if (taken.Contains(id) || taken.Count < room)
            {
                taken.Add(id);
                fetch.Add(x);
            }
            else
            {
                leftOut++;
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
