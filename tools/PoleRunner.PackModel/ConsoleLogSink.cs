using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.PackModel;

/// <summary>Shows the diagnostic log on standard error.</summary>
internal sealed class ConsoleLogSink : ILogSink
{
    public void Write(string line) => Console.Error.WriteLine(line);
}
