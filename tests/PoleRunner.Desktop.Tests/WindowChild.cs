using System.Diagnostics;
using System.Reflection;

namespace PoleRunner.Desktop.Tests;

/// <summary>
/// Runs a window test's body in a child process (this assembly started again with <c>dotnet exec</c>), so
/// that each window has a process to itself and whatever the window library or the GL driver does to its
/// process (a crash, state left behind by a closed window) stays there. The child's exit code and output
/// come back as the test's result.
/// </summary>
internal static class WindowChild
{
    private const string Flag = "--window-child";

    // The bodies a child can run, by name.
    private static readonly Dictionary<string, Action> Bodies = new(StringComparer.Ordinal)
    {
        [nameof(QuickTapTests.QuickClicks)] = QuickTapTests.QuickClicks,
        [nameof(QuickTapTests.QuickKeys)] = QuickTapTests.QuickKeys,
        [nameof(QuickTapTests.HeldDrag)] = QuickTapTests.HeldDrag,
    };

    /// <summary>The child's entry point; the test host loads the assembly without calling it.</summary>
    public static int Main(string[] args)
    {
        if (args is not [Flag, var name] || !Bodies.TryGetValue(name, out var body))
        {
            Console.Error.WriteLine($"usage: {Flag} NAME, NAME one of {string.Join(", ", Bodies.Keys)}");
            return 2;
        }

        try
        {
            body();
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    /// <summary>Runs the body <paramref name="name"/> in a child process and fails with its output unless it passes.</summary>
    public static void Run(string name)
    {
        Assert.True(Bodies.ContainsKey(name), $"no window test body named {name}");

        // The dotnet command hands its own path to the processes it starts; a plain "dotnet" on PATH otherwise.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", Assembly.GetExecutingAssembly().Location, Flag, name })
        {
            info.ArgumentList.Add(arg);
        }

        var child = ShellProcess.Collect(info, $"the window test {name}", minutes: 2);
        Assert.True(child.ExitCode == 0, $"the window test {name} exited {child.ExitCode}:\n{child.Output}");
    }
}
