/*
 * Starts the program without a usable display and checks that it refuses with exit code 1, one
 * line of output and the same reason in its log. The first test passes no DISPLAY or one that does
 * not answer; the second runs its own X server with GLX switched off. Both end in
 * AssertRefusedCleanly, which reads the log from the data folder before Dispose deletes it.
 */
using System.Diagnostics;

namespace PoleRunner.Desktop.Tests;

/// <summary>A windowed start where no window can open says what is missing in one line and exits cleanly.</summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "poleRunner-nodisplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The tests never create the folder themselves, so it is missing if the program failed
        // before making it.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":9999", "DISPLAY=:9999 does not answer")]
    public void Without_a_display_the_game_names_what_is_missing_and_points_to_headless(string? display, string missing)
    {
        var environment = display is null ? null : new Dictionary<string, string> { ["DISPLAY"] = display };

        var result = ShellProcess.Run(["--data-dir", _folder, "--frames", "5"], withDisplay: false, environment);

        AssertRefusedCleanly(result, missing);
    }

    [XvfbFact]
    public void An_X_server_without_GLX_is_refused_before_the_window_opens()
    {
        // With -displayfd 1 the server picks a free display and writes its number to standard
        // output, so parallel runs do not collide.
        using var xvfb = Process.Start(new ProcessStartInfo(XvfbFactAttribute.Path, "-displayfd 1 -extension GLX -nolisten tcp -screen 0 640x480x24")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            // Waits until the server reports its number; null means it closed its output without
            // giving one.
            var number = xvfb.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrEmpty(number), "Xvfb gave no display number");

            var result = ShellProcess.Run(["--data-dir", _folder, "--frames", "5"], withDisplay: false, new Dictionary<string, string> { ["DISPLAY"] = ":" + number });

            AssertRefusedCleanly(result, "has no GLX");
        }
        finally
        {
            // Disposing a Process only releases the handle, so the server would keep running
            // without this.
            xvfb.Kill();
        }
    }

    private void AssertRefusedCleanly(ShellProcess.Result result, string missing)
    {
        // 1, not a crash (139 is a segfault, 134 an abort).
        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}: {result.Output}");
        // Blank lines are dropped first, so the trailing newline does not count as a second line.
        var line = Assert.Single(result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(missing, line);
        Assert.Contains("--headless", line);
        Assert.Contains(missing, File.ReadAllText(Path.Combine(_folder, "diagnostic.log")));
    }
}
