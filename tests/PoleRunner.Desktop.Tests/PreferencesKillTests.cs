using System.Diagnostics;
using System.Text.Json;
using PoleRunner.Platform.Services;

namespace PoleRunner.Desktop.Tests;

/// <summary>
/// The bot plays headless (levels change several times a second there, so the preferences are written
/// all the time) and the process is killed without warning: the file it leaves must always read whole,
/// and progress never goes back past what an earlier run left.
/// </summary>
public sealed class PreferencesKillTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "poleRunner-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_kill_at_any_moment_leaves_a_whole_preferences_file()
    {
        var random = new Random(7);
        var level = 0;
        for (var round = 0; round < 6; round++)
        {
            var info = new ProcessStartInfo(ShellProcess.ExecutablePath)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var arg in new[] { "--headless", "--autoplay", "--data-dir", _folder, "--seed", (round + 1).ToString() })
            {
                info.ArgumentList.Add(arg);
            }

            using var process = Process.Start(info)!;
            using var playing = new ManualResetEventSlim();
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.Contains("First frame", StringComparison.Ordinal) == true)
                {
                    playing.Set();
                }
            };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            // The moment counts from the first frame: on a loaded machine the start alone can take seconds.
            Assert.True(playing.Wait(TimeSpan.FromSeconds(60)), $"round {round}: the game never stepped a frame");
            Thread.Sleep(random.Next(1200, 2500));
            process.Kill(); // SIGKILL: no handler runs
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)));

            var path = Path.Combine(_folder, PreferenceStore.FileName);
            if (!File.Exists(path))
            {
                continue;
            }

            using (var json = JsonDocument.Parse(File.ReadAllBytes(path)))
            {
                var stored = json.RootElement.GetProperty("ints").TryGetProperty("Level", out var l) ? l.GetInt32() : 0;
                Assert.True(stored >= level, $"round {round}: level went back from {level} to {stored}");
                level = stored;
            }

            Assert.Empty(Directory.GetFiles(_folder, PreferenceStore.FileName + ".corrupt-*"));
        }

        Assert.True(level > 0, "the bot never finished a level, so nothing was tested");
    }
}
