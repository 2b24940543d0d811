using System.Text;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace Zendry;

/// <summary>
/// Reads the stored campaign document and ledger, which are parsed on the main thread as the game starts, within
/// bounds fitted to what the game itself writes: a file of millions of tiny records or ids under the general
/// stored-file bound took seconds of one frame and hundreds of megabytes.
/// </summary>
public static class StoredJsonFile
{
    /// <summary>
    /// The longest stored document: the stored campaigns at their longest texts (<see cref="CampaignTextLimits"/>,
    /// every character written as a six-byte escape) come to under 24 MB; a store written with the earlier bound
    /// of <see cref="ReplyLimits.MostRecords"/> small campaigns to a few.
    /// </summary>
    public const int MostDocumentBytes = 32 << 20;

    /// <summary>The longest stored ledger: it is the server's, which arrives within the 4 MiB reply bound, and the ids earned here.</summary>
    public const int MostLedgerBytes = 8 << 20;

    /// <summary>
    /// The file's text, as <see cref="FileManager.GetFile"/> reads it, when it is at most <paramref name="maxBytes"/>
    /// long and its top-level array under <paramref name="countedKey"/> holds at most <see cref="ReplyLimits.MostRecords"/>
    /// entries. Empty text when there is no file, and when it is too long (one log line, the file is left for the next
    /// write). When the array is over, empty text and <paramref name="tooMany"/> says so, before anything is built.
    /// </summary>
    public static string Read(string filePath, int maxBytes, string countedKey, out string? tooMany)
    {
        tooMany = null;
        if (!File.Exists(filePath))
        {
            return string.Empty;
        }

        var read = RegularFile.TryReadAll(filePath, maxBytes, out var refusal);
        if (read is null)
        {
            Log.Line($"stored file {filePath} not read: {refusal}");
            return string.Empty;
        }

        ReadOnlySpan<byte> bytes = read;
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        if (JsonEntryCount.IsOver(bytes, countedKey, ReplyLimits.MostRecords))
        {
            tooMany = $"its \"{countedKey}\" array holds more than {ReplyLimits.MostRecords} entries";
            return string.Empty;
        }

        return Encoding.UTF8.GetString(bytes);
    }
}
