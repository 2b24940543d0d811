using System.Text;
using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Services;

/// <summary>
/// Appends diagnostic lines to <c>diagnostic.log</c> in the data folder, one per call, each flushed
/// at once so a crash keeps every line written before it. Safe to call from any thread. The file is
/// bounded: past its size it becomes <c>diagnostic.1.log</c> (older ones move up, the oldest is
/// dropped), and an overlong line is cut, so hostile content cannot fill the disk through the log.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Name of the log file in the data folder.</summary>
    public const string FileName = "diagnostic.log";

    /// <summary>Size at which the file is rotated.</summary>
    public const long DefaultMaxFileBytes = 1L << 20;

    /// <summary>Rotated files kept beside the current one.</summary>
    public const int DefaultKeptFiles = 3;

    /// <summary>Characters of one line written; the rest is cut with a count.</summary>
    public const int MaxLineChars = LogText.MaxChars;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object _gate = new();
    private readonly long _maxFileBytes;
    private readonly int _keptFiles;
    private FileStream _stream;
    private bool _disposed;

    /// <summary>Opens (or creates) <see cref="FileName"/> in <paramref name="folder"/> for appending.</summary>
    /// <exception cref="IOException">The file cannot be opened for writing.</exception>
    public FileLogSink(string folder, long maxFileBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, FileName);
        _maxFileBytes = maxFileBytes;
        _keptFiles = keptFiles;
        _stream = Open();
    }

    /// <summary>Full path of the log file.</summary>
    public string FilePath { get; }

    /// <summary>Path of the rotated file <paramref name="n"/> (1 is the newest).</summary>
    public string RotatedPath(int n) => Path.Combine(Path.GetDirectoryName(FilePath)!, $"diagnostic.{n}.log");

    /// <inheritdoc />
    public void Write(string line)
    {
        // Lines normally arrive clean through Log; a direct caller gets the same bounds.
        line = LogText.Clean(line);

        // One write per line, so a flush never leaves half a line behind.
        var bytes = Utf8.GetBytes(string.Concat(line, "\n"));
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            try
            {
                if (_stream.Length > 0 && _stream.Length + bytes.Length > _maxFileBytes)
                {
                    Rotate();
                }

                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // The log cannot log its own failure; the console still gets the line.
                Console.Error.WriteLine($"{FileName} write failed: {e.Message}");
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            if (!_disposed)
            {
                _disposed = true;
                _stream.Dispose();
            }
        }
    }

    private FileStream Open() => new(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    private void Rotate()
    {
        _stream.Dispose();
        try
        {
            if (_keptFiles == 0)
            {
                File.Delete(FilePath);
                return;
            }

            File.Delete(RotatedPath(_keptFiles));
            for (var n = _keptFiles - 1; n >= 1; n--)
            {
                if (File.Exists(RotatedPath(n)))
                {
                    File.Move(RotatedPath(n), RotatedPath(n + 1));
                }
            }

            File.Move(FilePath, RotatedPath(1));
        }
        finally
        {
            // Reopened even when a rename failed: the log goes on in whatever file is left.
            _stream = Open();
        }
    }
}
