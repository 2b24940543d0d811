namespace PoleRunner.Platform.Services;

/// <summary>
/// Whole-file writes that either replace the file completely or leave the old one untouched:
/// the bytes go to a temporary file in the same folder, are flushed to the disk, and the
/// temporary file is then moved over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file written beside the target.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> atomically.</summary>
    /// <exception cref="IOException">The write or the move failed; the old file is unchanged.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) =>
        WriteAllBytes(path, bytes, OpenTempFile);

    /// <summary>Writes through <paramref name="openTemp"/>, which tests use to fail part way.</summary>
    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Func<string, Stream> openTemp)
    {
        var tempPath = path + TempSuffix;
        try
        {
            using (var stream = openTemp(tempPath))
            {
                stream.Write(bytes);
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    stream.Flush();
                }
            }

            File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
    }

    private static Stream OpenTempFile(string tempPath) =>
        new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // A leftover temporary file is harmless: the next write truncates it.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
