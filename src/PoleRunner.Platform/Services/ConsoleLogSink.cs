using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Services;

/// <summary>Writes diagnostic lines to the standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <inheritdoc />
    public void Write(string line) => Console.Out.WriteLine(line);
}
