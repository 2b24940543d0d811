using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Tests.Core;

/// <summary>Hosts whose behaviours' exceptions fail the test.</summary>
internal static class HostFactory
{
    public static HeadlessHost Strict() => new() { Engine = { ErrorMode = ErrorMode.Throw } };
}
