using System.Text.Json;

namespace Zendry;

/// <summary>
/// The JSON form of campaign documents and the coupon ledger: compact, every field written in declaration
/// order; on read any key order, unknown keys ignored, missing keys left at their empty value. A record
/// with a number that is not finite is left out with a log line. Invalid JSON throws <see cref="JsonException"/>.
/// </summary>
public static class CampaignJson
{
    /// <summary>How many records left out of one document read get a log line of their own; the rest get one count.</summary>
    public const int SkippedRecordsNamed = 10;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,

        // Stored and wire text stays readable (no \uXXXX for quotes or accented names); it is never embedded in HTML.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new FiniteSingleConverter(), new RecordArrayConverter() },
    };

    /// <summary>Writes a document as compact JSON.</summary>
    public static string Write(DownloadDataStructure document) => JsonSerializer.Serialize(document, Options);

    /// <summary>Writes a ledger as compact JSON.</summary>
    public static string Write(SavedCouponData ledger) => JsonSerializer.Serialize(ledger, Options);

    /// <summary>Reads a document; the JSON literal null gives none.</summary>
    public static DownloadDataStructure? ReadDocument(string json) => JsonSerializer.Deserialize<DownloadDataStructure>(json, Options);

    /// <summary>Reads a ledger; the JSON literal null gives none.</summary>
    public static SavedCouponData? ReadLedger(string json) => JsonSerializer.Deserialize<SavedCouponData>(json, Options);
}
