/*
 * Checks that campaign JSON survives a round trip: a valid text is written, perhaps damaged, read,
 * written back and read again, and the two results are compared. The ledger flag picks which of
 * the two formats an instance handles. A JsonException counts as a refusal, while failed checks
 * and other exceptions pass on to FuzzRunner as faults.
 */
using System.Globalization;
using System.Text.Json;
using PoleRunner.Platform.Diagnostics;
using Zendry;

namespace PoleRunner.Fuzz;

/// <summary>
/// Damaged campaign documents and ledgers: reading either gives a record the writer can write back (and
/// that reads back equal) or a <see cref="JsonException"/>; nothing else may escape.
/// </summary>
internal sealed class JsonFuzz(bool ledger) : FuzzFormat
{
    /// <summary>
    /// The first four entries must stay numbers beyond the float range (about 3.4e38), because Run
    /// picks from them by position.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "1e39", "-1e39", "3.5e38", "1e400", "NaN", "Infinity", "-", "0", "9223372036854775808", "2147483648", "null", "true", "\"", "\\",
        "\\u0000", "{", "}", "[", "]", ",", ":", " ", "\"winningFrequency\":", "\"data\":", "\"campaigns\":", "é", "\uFEFF",
    ];

    public override string Name => ledger ? "ledger-json" : "document-json";

    public override string Run(Random random)
    {
        var text = ledger ? Ledger(random) : Document(random);
        // The pattern stops before the next comma, so the fields after it survive. Each record in
        // the text gets the same number.
        if (!ledger && random.Next(4) == 0)
        {
            // A number that reads as a float out of range, in an otherwise good record.
            text = System.Text.RegularExpressions.Regex.Replace(text, "\"winningFrequency\":[^,]+", "\"winningFrequency\":" + Tokens[random.Next(4)]);
        }

        // One text in four skips this damage, which keeps valid and merely out-of-range input in
        // the mix.
        if (random.Next(4) != 0)
        {
            text = Damage.Text(text, random, Tokens);
        }

        // Captured before reading, because log lines are the only sign used below that records
        // were skipped.
        using var lines = Log.Capture();
        try
        {
            if (ledger)
            {
                var read = CampaignJson.ReadLedger(text);
                if (read is not null)
                {
                    // What was read is compared, not the text, since damage may have changed the
                    // text. A null array counts as equal to an empty one.
                    var again = CampaignJson.ReadLedger(CampaignJson.Write(read));
                    Check((again!.campaigns ?? []).SequenceEqual(read.campaigns ?? []), "a ledger does not read back equal");
                }

                return read is null ? "null" : "read";
            }

            var document = CampaignJson.ReadDocument(text);
            if (document is not null)
            {
                var again = CampaignJson.ReadDocument(CampaignJson.Write(document));
                // SequenceEqual uses the records' own equality, and the two reads make separate
                // objects, so the record type has to compare by value.
                Check((again!.data ?? []).SequenceEqual(document.data ?? []), "a document does not read back equal");
            }

            return document is null ? "null" : lines.Lines.Count > 0 ? "read, records skipped" : "read";
        }
        catch (JsonException)
        {
            return "refused";
        }
    }

    private static string Document(Random random)
    {
        var records = new DownloadDocumentFormat[random.Next(0, 4)];
        for (var i = 0; i < records.Length; i++)
        {
            // The numbers lean towards the ends of their types, where writing and reading back is
            // most likely to lose something.
            records[i] = new DownloadDocumentFormat
            {
                campaignId = "c" + random.Next(100),
                logo = "https://cdn.example/logo.png",
                companyName = "Acme \"" + random.Next(9) + "\" ü",
                couponCode = "CODE",
                totalCoupons = random.Next(3) == 0 ? int.MaxValue : random.Next(),
                campaignLength = random.Next(3) == 0 ? long.MinValue : random.NextInt64(),
                winningFrequency = random.Next(4) switch { 0 => float.MaxValue, 1 => float.Epsilon, 2 => -0f, _ => random.NextSingle() },
                timestamp = random.Next(1000).ToString(CultureInfo.InvariantCulture),
            };
        }

        return CampaignJson.Write(new DownloadDataStructure { data = random.Next(10) == 0 ? null : records });
    }

    private static string Ledger(Random random) =>
        CampaignJson.Write(new SavedCouponData { campaigns = random.Next(10) == 0 ? null : [.. Enumerable.Range(0, random.Next(5)).Select(i => "c" + i)] });
}
