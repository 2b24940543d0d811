using System.Diagnostics;

namespace PoleRunner.Desktop.Tests;

/// <summary>A hang-up or a polite kill ends the game as closing its window does.</summary>
public sealed class SignalShellTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("poleRunner-signal-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("TERM", 15)]
    [InlineData("HUP", 1)]
    public async Task The_signal_saves_closes_the_log_and_exits_0(string name, int number)
    {
        var data = Path.Combine(_root, name);

        // Started with the signal at its default action, as from a terminal: a run under nohup (a CI agent's, say)
        // would hand the ignored hang-up down, and the runtime rightly leaves an ignored signal ignored.
        var info = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { $"--default-signal={name}", ShellProcess.ExecutablePath, "--headless", "--autoplay", "--seed", "2", "--data-dir", data })
        {
            info.ArgumentList.Add(arg);
        }

        using var game = Process.Start(info)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var prefs = Path.Combine(data, "prefs.json");
        for (var i = 0; i < 1200 && !File.Exists(prefs) && !game.HasExited; i++)
        {
            Thread.Sleep(50);
        }

        try
        {
            Assert.True(File.Exists(prefs), "the bot saved nothing");
            Assert.Equal(0, Kill(game.Id, number));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not stop");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill();
            }
        }

        var printed = await output;
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {printed}");
        Assert.Contains($"SIG{name} received: closing the game", printed);
        Assert.Contains(File.ReadAllLines(Path.Combine(data, "diagnostic.log")), l => l.EndsWith($"SIG{name} received: closing the game", StringComparison.Ordinal));
        Assert.False(File.Exists(prefs + ".tmp"));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
