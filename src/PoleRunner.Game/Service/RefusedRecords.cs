using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Models;

namespace Zendry;

/// <summary>
/// The log lines of one fetch routine or document about refused records (an id that may not name a campaign,
/// an address that is not absolute http or https): the first few get a line of their own, the rest are
/// counted and reported in one line, so that a document of thousands of such records does not write
/// thousands of lines within one frame.
/// </summary>
public sealed class RefusedRecords
{
    /// <summary>How many refusals get a line of their own.</summary>
    public const int Named = 10;

    private int _count;
    private int _reported;

    /// <summary>True when the record's id may name a campaign (<see cref="CampaignIdRule"/>); otherwise the refusal is noted.</summary>
    public bool AllowsId(in DownloadDocumentFormat x)
    {
        if (CampaignIdRule.IsAccepted(x.campaignId))
        {
            return true;
        }

        if (GetsOwnLine())
        {
            Log.Line("campaign refused, its id is not a plain folder name of at most " + CampaignIdRule.MaxLength + " characters: "
                + CampaignIdRule.Quote(x.campaignId) + " (" + PlainFileName.Quote(x.companyName) + ")");
        }

        return false;
    }

    /// <summary>
    /// The document without its records whose ids may not name a campaign (each refusal noted); the same
    /// document when every id may.
    /// </summary>
    public DownloadDataStructure KeepAllowedIds(DownloadDataStructure document)
    {
        var records = document.data;
        if (records is null || Array.TrueForAll(records, r => CampaignIdRule.IsAccepted(r.campaignId)))
        {
            return document;
        }

        var kept = new List<DownloadDocumentFormat>(records.Length);
        foreach (var x in records)
        {
            if (AllowsId(x))
            {
                kept.Add(x);
            }
        }

        Report();
        return new DownloadDataStructure { data = [.. kept] };
    }

    /// <summary>
    /// True when <paramref name="address"/> may be fetched: an absolute http or https address with a host.
    /// Anything else (empty, a file address, a relative path) is refused and noted.
    /// </summary>
    public bool AllowsAddress(string? address, string what, string? campaignId)
    {
        if (!string.IsNullOrEmpty(address) && Uri.TryCreate(address, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0)
        {
            return true;
        }

        if (GetsOwnLine())
        {
            Log.Line($"{what} of campaign {campaignId} not fetched, not an absolute http or https address: \"{address}\"");
        }

        return false;
    }

    /// <summary>Writes one line for the refusals past the named ones that no earlier report counted, if any.</summary>
    public void Report()
    {
        var more = _count - Named - _reported;
        if (more > 0)
        {
            Log.Line($"{more} more refusals of campaigns or their files (ids that are no plain folder names, addresses that are not absolute http or https)");
            _reported += more;
        }
    }

    // Counts one refusal; true when it gets a line of its own (the line is built only then).
    private bool GetsOwnLine() => ++_count <= Named;
}
