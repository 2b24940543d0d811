using System.Diagnostics;
using PoleRunner.Bench;

namespace PoleRunner.Desktop.Tests;

/// <summary>Runs the built PoleRunner executable (the Desktop project's own output) and collects what it printed.</summary>
internal static class ShellProcess
{
    public sealed record Result(int ExitCode, string Output);

    // The game as built in the configuration and for the framework this test runs in.
    public static string ExecutablePath =>
        Executables.Find("src/PoleRunner.Desktop", OperatingSystem.IsWindows() ? "PoleRunner.exe" : "PoleRunner");

    public static Result Run(IEnumerable<string> args, bool withDisplay, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(ExecutablePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        if (!withDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }

        // Given after the display is removed, so a test can point DISPLAY somewhere of its own.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        return Collect(info, "PoleRunner", minutes: 3);
    }

    /// <summary>
    /// Starts <paramref name="info"/> (its output redirected) and waits for it, failing the test when it runs past
    /// <paramref name="minutes"/>; the result holds its standard output, then its standard error.
    /// </summary>
    public static Result Collect(ProcessStartInfo info, string what, int minutes)
    {
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(minutes)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{what} did not finish within {minutes} minutes");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result + stderr.Result);
    }
}
