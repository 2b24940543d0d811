using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Tests.Diagnostics;

/// <summary>
/// A log sink that keeps the lines starting with <paramref name="prefix"/> (every line when it is empty), so a
/// test sees its own lines even while other tests log at the same time.
/// </summary>
internal sealed class CollectingSink(string prefix = "") : ILogSink
{
    private readonly List<string> _lines = [];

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

    public void Write(string line)
    {
        if (line.StartsWith(prefix, StringComparison.Ordinal))
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        }
    }
}
