using System.Text;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Models;
using PoleRunner.Platform.Services;

namespace Zendry;

/// <summary>Whole-file text reads and writes in UTF-8.</summary>
public static class FileManager
{
    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The file's whole content as UTF-8 (a leading byte-order mark skipped), or empty text when there is no
    /// file. Only a regular file is read: a pipe, a device or a link to one, or a file over
    /// <see cref="ContentLimits.MaxStoredFileBytes"/>, reads as empty text with one log line.
    /// </summary>
    public static string GetFile(string filePath)
    {
        if (!File.Exists(filePath))
        {
            return string.Empty;
        }

        var read = RegularFile.TryReadAll(filePath, ContentLimits.MaxStoredFileBytes, out var refusal);
        if (read is null)
        {
            Log.Line($"stored file {filePath} not read: {refusal}");
            return string.Empty;
        }

        ReadOnlySpan<byte> bytes = read;
        if (bytes.StartsWith(ByteOrderMark))
        {
            bytes = bytes[ByteOrderMark.Length..];
        }

        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// Replaces the file's content with the byte-order mark and data in UTF-8. The folder must exist; failures
    /// are thrown. The replacement is atomic (a flushed temporary file renamed over the old one), so a crash
    /// mid-write leaves the previous content whole instead of a cut file.
    /// </summary>
    public static void SetFile(string filePath, string data)
    {
        var bytes = new byte[ByteOrderMark.Length + Encoding.UTF8.GetByteCount(data)];
        ByteOrderMark.CopyTo(bytes, 0);
        Encoding.UTF8.GetBytes(data, 0, data.Length, bytes, ByteOrderMark.Length);
        AtomicFile.WriteAllBytes(filePath, bytes);
    }
}
