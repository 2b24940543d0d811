using System.Diagnostics;

namespace PoleRunner.Desktop.Tests;

/// <summary>The executable on a data folder it cannot use, or one another copy holds: one line and exit 1, never a trace.</summary>
public sealed class DataFolderShellTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("poleRunner-shellfolder-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_per_user_folder_under_a_file_is_one_line_and_exit_1()
    {
        var file = Path.Combine(_root, "not-a-folder");
        File.WriteAllText(file, "");

        var result = ShellProcess.Run(["--headless", "--frames", "5"], withDisplay: false, new Dictionary<string, string> { ["XDG_DATA_HOME"] = file });

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}: {result.Output}");
        var line = Assert.Single(result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"{file} is a file, not a folder", line);
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_leaves_the_first_one_s_saves_alone()
    {
        var data = Path.Combine(_root, "data");
        var info = new ProcessStartInfo(ShellProcess.ExecutablePath) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Offline: the first copy's own campaign server would add log lines while the second one tries.
        foreach (var arg in new[] { "--headless", "--offline", "--data-dir", data, "--frames", "100000000" })
        {
            info.ArgumentList.Add(arg);
        }

        using var first = Process.Start(info)!;
        try
        {
            // The first copy holds the folder once its log is open; once its first frame is logged it writes no more.
            var log = Path.Combine(data, "diagnostic.log");
            for (var i = 0; i < 200 && !(File.Exists(log) && File.ReadAllText(log).Contains("First frame", StringComparison.Ordinal)); i++)
            {
                Thread.Sleep(50);
            }

            Assert.True(File.Exists(log), "the first copy did not start");
            var logBefore = File.ReadAllText(log);

            var second = ShellProcess.Run(["--headless", "--data-dir", data, "--frames", "5"], withDisplay: false);
            var elsewhere = ShellProcess.Run(["--headless", "--data-dir", Path.Combine(_root, "other"), "--frames", "5"], withDisplay: false);

            Assert.True(second.ExitCode == 1, $"exit {second.ExitCode}: {second.Output}");
            Assert.Contains("Another copy of PoleRunner is using the data folder", Assert.Single(second.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.Equal(logBefore, File.ReadAllText(log));
            Assert.True(elsewhere.ExitCode == 0, elsewhere.Output);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
    }
}
