using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Models;

namespace Zendry;

/// <summary>
/// A campaign id is joined into folder paths, and it comes from the network. An id that is not one safe
/// folder name is never used in a path: the caller skips every file operation of that record.
/// </summary>
public static class CampaignFolderName
{
    /// <summary>True when the id is one plain folder name (see <see cref="PlainFileName.IsPlain"/>).</summary>
    public static bool IsSafe(string? campaignId) => PlainFileName.IsPlain(campaignId);

    /// <summary>
    /// True when the record's id can be used in paths; otherwise writes one log line naming the record
    /// and returns false. Call it once per record where its file work starts.
    /// </summary>
    public static bool Accept(in DownloadDocumentFormat record)
    {
        if (IsSafe(record.campaignId))
        {
            return true;
        }

        Log.Line("campaign refused, its id is not a folder name: " + PlainFileName.Quote(record.campaignId)
            + " (" + PlainFileName.Quote(record.companyName) + ")");
        return false;
    }
}
