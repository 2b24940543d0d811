using System.Text;
using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Services;

/// <summary>
/// Appends diagnostic lines to <c>diagnostic.log</c> in the data folder, one per call, each flushed
/// at once so a crash keeps every line written before it. Safe to call from any thread.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Name of the log file in the data folder.</summary>
    public const string FileName = "diagnostic.log";

    private readonly object _gate = new();
    private readonly StreamWriter _writer;
    private bool _disposed;

    /// <summary>Opens (or creates) <see cref="FileName"/> in <paramref name="folder"/> for appending.</summary>
    /// <exception cref="IOException">The file cannot be opened for writing.</exception>
    public FileLogSink(string folder)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, FileName);
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    /// <summary>Full path of the log file.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    public void Write(string line)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            try
            {
                // One write per line, so a flush never leaves half a line behind.
                _writer.Write(string.Concat(line, "\n"));
            }
            catch (IOException e)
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
                _writer.Dispose();
            }
        }
    }
}
