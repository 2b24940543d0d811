namespace Zendry;

/// <summary>
/// The longest text each field of a campaign record may hold. Every text is kept in memory for as long as the
/// campaign is stored, written to "campaigns.dat" at each merge, and the shown ones are wrapped and drawn in
/// every frame a coupon panel is up: a server could otherwise send a document of one record with megabytes
/// of description, again for each campaign the ledger names, and the panel would take a tenth of a second a
/// frame. A record past a limit is left out whole: a cut coupon code or address would be wrong.
/// </summary>
public static class CampaignTextLimits
{
    /// <summary>The longest name, offer, code, guideline, instruction, id or timestamp, in characters: tens of lines in any panel.</summary>
    public const int MostShownChars = 1024;

    /// <summary>The longest logo, model or sponsor address, in characters: signed download links run to a few thousand.</summary>
    public const int MostAddressChars = 4096;

    /// <summary>The first field of <paramref name="x"/> that is longer than its limit, with its length and limit; none when all fit.</summary>
    public static (string Field, int Length, int Limit)? FirstOverLimit(in DownloadDocumentFormat x)
    {
        foreach (var (field, text, limit) in Fields(x))
        {
            if (text is { Length: var length } && length > limit)
            {
                return (field, length, limit);
            }
        }

        return null;
    }

    private static (string Field, string? Text, int Limit)[] Fields(in DownloadDocumentFormat x) =>
    [
        (nameof(x.campaignId), x.campaignId, MostShownChars),
        (nameof(x.logo), x.logo, MostAddressChars),
        (nameof(x.companyName), x.companyName, MostShownChars),
        (nameof(x.description), x.description, MostShownChars),
        (nameof(x.couponCode), x.couponCode, MostShownChars),
        (nameof(x.url), x.url, MostAddressChars),
        (nameof(x.asset3d), x.asset3d, MostAddressChars),
        (nameof(x.targetCountry), x.targetCountry, MostShownChars),
        (nameof(x.instruction), x.instruction, MostShownChars),
        (nameof(x.timestamp), x.timestamp, MostShownChars),
    ];
}
