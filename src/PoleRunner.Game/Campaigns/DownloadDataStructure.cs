namespace Zendry;

/// <summary>A campaign document: the records in load order.</summary>
public sealed class DownloadDataStructure
{
    /// <summary>The records; absent when the JSON had no "data" key.</summary>
    public DownloadDocumentFormat[]? data;

    /// <summary>True when the document exists, has its array and the array is not empty.</summary>
    public static bool HasCampaigns(DownloadDataStructure? document) => document?.data is { Length: > 0 };
}
