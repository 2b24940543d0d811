using StbImageSharp;

namespace PoleRunner.Desktop.Tests;

/// <summary>
/// The real executable, started as a user would: in a window (under Xvfb) and headless. It runs the
/// game's own start (or the demo scene while the game has none), so a game that fails to start or throws
/// in its frames fails here too.
/// </summary>
public sealed class ShellSmokeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "poleRunner-shell-" + Guid.NewGuid().ToString("N"));

    public ShellSmokeTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void A_windowed_run_saves_a_double_size_screenshot_of_a_drawn_frame()
    {
        var shot = Path.Combine(_folder, "shots", "frame.png");

        var result = ShellProcess.Run(["--data-dir", Path.Combine(_folder, "data"), "--seed", "7", "--frames", "240", "--screenshot", shot], withDisplay: true);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.True(File.Exists(shot), result.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal(1080, image.Width);
        Assert.Equal(1920, image.Height);
        Assert.True(DistinctColors(image) > 500, $"only {DistinctColors(image)} distinct colours");

        // The top of the frame is sky, the bottom is road and HUD: a blank or one-colour image fails here.
        Assert.NotEqual(Pixel(image, 540, 10), Pixel(image, 540, 1500));
    }

    [DisplayFact]
    public void A_screenshot_path_under_a_file_is_refused_before_the_run()
    {
        var file = Path.Combine(_folder, "file");
        File.WriteAllText(file, "");

        var result = ShellProcess.Run(["--data-dir", Path.Combine(_folder, "data"), "--frames", "100000", "--screenshot", Path.Combine(file, "shot.png")], withDisplay: true);

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}: {result.Output}");
        Assert.Contains($"{file} is a file, not a folder", result.Output);
        Assert.DoesNotContain("Screenshot saved", result.Output);
    }

    [DisplayFact]
    public void The_demo_s_sounds_play_through_a_sound_device()
    {
        // ALSA's null device stands in for a sound card, so the Raylib sound path runs on any machine.
        var config = Path.Combine(_folder, "asound.conf");
        File.WriteAllText(config, "pcm.!default {\n  type null\n}\nctl.!default {\n  type hw\n  card 0\n}\n");
        var environment = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config, ["PULSE_SERVER"] = "none" };

        var result = ShellProcess.Run(["--data-dir", Path.Combine(_folder, "data"), "--frames", "200", "--scene", "demo"], withDisplay: true, environment);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("No sound device", result.Output, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void Without_a_sound_device_the_window_says_so_in_one_line()
    {
        // An empty ALSA configuration has no device at all, as on a machine without a sound card.
        var config = Path.Combine(_folder, "empty-asound.conf");
        File.WriteAllText(config, "");
        var environment = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config, ["PULSE_SERVER"] = "none" };

        var result = ShellProcess.Run(["--data-dir", Path.Combine(_folder, "data"), "--frames", "30"], withDisplay: true, environment);

        Assert.True(result.ExitCode == 0, result.Output);
        var lines = result.Output.Split('\n');
        Assert.Single(lines, l => l.Contains("No sound device opened; the game runs silent", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_headless_run_needs_no_display_and_keeps_its_data_in_the_data_folder()
    {
        var data = Path.Combine(_folder, "data");

        var result = ShellProcess.Run(["--headless", "--data-dir", data, "--seed", "1", "--frames", "600"], withDisplay: false);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.True(File.Exists(Path.Combine(data, "diagnostic.log")), result.Output);
        Assert.DoesNotContain("error in ", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_options_and_a_wrong_option_is_refused()
    {
        var help = ShellProcess.Run(["--help"], withDisplay: false);
        var wrong = ShellProcess.Run(["--frames", "soon"], withDisplay: false);

        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--headless", help.Output);
        Assert.Equal(2, wrong.ExitCode);
        Assert.Contains("--frames needs a whole number", wrong.Output);
    }

    private static int DistinctColors(ImageResult image)
    {
        var seen = new HashSet<int>();
        var d = image.Data;
        for (var i = 0; i + 2 < d.Length; i += 3)
        {
            seen.Add((d[i] << 16) | (d[i + 1] << 8) | d[i + 2]);
        }

        return seen.Count;
    }

    private static (byte, byte, byte) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
