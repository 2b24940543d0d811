namespace PoleRunner.Platform.Diagnostics;

/// <summary>
/// The diagnostic log: plain lines, no levels or prefixes. Lines go to every sink that is attached
/// (the console and diagnostic.log by default once the host sets them up) and to any capture open
/// in the writing flow, which is how tests read what a piece of code logged.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    /// <summary>Writes one line, cleaned by <see cref="LogText.Clean"/> first: every sink and capture gets the safe form.</summary>
    public static void Line(string text)
    {
        text = LogText.Clean(text);
        CurrentCapture.Value?.Add(text);
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            sink.Write(text);
        }
    }

    /// <summary>Attaches a sink; lines written from then on reach it.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    /// <summary>Detaches a sink.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks.Where(s => s != sink)];
        }
    }

    /// <summary>
    /// Collects the lines written in the current flow (and the tasks it starts) until disposed.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (CurrentCapture.Value == capture)
        {
            CurrentCapture.Value = capture.Outer;
        }
    }
}

/// <summary>Where diagnostic lines go.</summary>
public interface ILogSink
{
    /// <summary>Writes one line; must be safe to call from any thread.</summary>
    void Write(string line);
}

/// <summary>Lines collected by <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = [];

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal LogCapture? Outer { get; }

    /// <summary>A copy of the lines captured so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    internal void Add(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }

        Outer?.Add(line);
    }

    /// <inheritdoc />
    public void Dispose() => Log.EndCapture(this);
}
