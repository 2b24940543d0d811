/*
 * Starts the real program on a display with a prepared preferences file and reads the graphics
 * summary from its output.
 */
namespace PoleRunner.Desktop.Tests;

/// <summary>The graphics choice read from the preferences drives how the window is drawn.</summary>
public sealed class GraphicsQualityShellTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets a folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "poleRunner-quality-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayTheory]
    [InlineData("High", "drawn at high")]
    [InlineData("Low", "drawn at 75% resolution")]
    public void A_stored_choice_is_drawn_from_the_first_frame_without_falling_back(string choice, string drawn)
    {
        var data = Path.Combine(_folder, choice);
        Directory.CreateDirectory(data);
        // Must be written before the launch, since the choice has to hold from the first frame.
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"strings\":{{\"Graphics\":\"{choice}\"}}}}");

        var result = ShellProcess.Run(["--data-dir", data, "--seed", "3", "--autoplay", "--frames", "90"], withDisplay: true);

        Assert.True(result.ExitCode == 0, result.Output);
        // The count of 0 changes shows that the run did not begin at another quality and switch
        // later.
        Assert.Contains($"graphics {choice}, {drawn} (0 changes)", result.Output);
        Assert.DoesNotContain("not available", result.Output);
    }
}
