using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace PoleRunner.Desktop.Hosting;

/// <summary>The diagnostic log of a run: the console, and diagnostic.log in the data folder when it opens.</summary>
internal sealed class HostLog : IDisposable
{
    private readonly List<ILogSink> _sinks = [];

    /// <summary>Sends the log to the console.</summary>
    public HostLog() => Add(new ConsoleLogSink());

    /// <summary>Adds the log file in <paramref name="folder"/>; a file that will not open leaves a line and the console.</summary>
    public void OpenFile(DataFolder folder)
    {
        try
        {
            Add(new FileLogSink(folder.Path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Log file in {folder.Path} not opened: {e.Message}");
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var sink in _sinks)
        {
            Log.RemoveSink(sink);
            (sink as IDisposable)?.Dispose();
        }

        _sinks.Clear();
    }

    private void Add(ILogSink sink)
    {
        Log.AddSink(sink);
        _sinks.Add(sink);
    }
}
