/*
 * Checks how LaunchOptions.Parse turns a command line into typed options. Values that are not
 * given stay null or false, and bad input ends in a FormatException rather than a default. The raw
 * arguments are kept beside the parsed ones, so the game can read them itself.
 */
using PoleRunner.Desktop.Hosting;

namespace PoleRunner.Desktop.Tests;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void Every_option_is_read_and_the_command_line_is_kept_for_the_game()
    {
        string[] args = ["--data-dir", "/tmp/pr", "--seed", "42", "--frames", "300", "--screenshot", "shot.png", "--headless", "--autoplay", "--scene", "finish"];

        var options = LaunchOptions.Parse(args);

        Assert.Equal("/tmp/pr", options.DataDir);
        Assert.Equal(42UL, options.Seed);
        Assert.Equal(300L, options.Frames);
        Assert.Equal("shot.png", options.Screenshot);
        Assert.True(options.Headless);
        Assert.True(options.Autoplay);
        Assert.Equal("finish", options.Scene);
        // A scene is named here, but only the name demo, in either case tested below, sets
        // WantsDemo.
        Assert.False(options.WantsDemo);
        Assert.Equal(args, options.Arguments);
    }

    [Fact]
    public void No_options_mean_a_window_until_closed_with_an_unpredictable_seed()
    {
        // A null seed means that none was given, which stays distinct from a given seed of 0.
        var options = LaunchOptions.Parse([]);

        Assert.Null(options.Frames);
        Assert.Null(options.Seed);
        Assert.Null(options.DataDir);
        Assert.False(options.Headless);
        Assert.False(options.Help);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for(string flag) => Assert.True(LaunchOptions.Parse([flag]).Help);

    [Theory]
    [InlineData("demo")]
    [InlineData("Demo")]
    public void The_demo_scene_is_asked_for_by_name(string name) => Assert.True(LaunchOptions.Parse(["--scene", name]).WantsDemo);

    /// <summary>
    /// Frames must be a whole number above zero and the seed an unsigned whole number. An option
    /// that needs a value is refused when it comes last or when another option follows it, so
    /// --headless is not taken as a screenshot name.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "-1")]
    [InlineData("--seed", "1.5")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--fullscreen")]
    [InlineData("frames")]
    public void A_wrong_command_line_is_refused_with_a_reason(params string[] args)
    {
        var e = Assert.Throws<FormatException>(() => LaunchOptions.Parse(args));
        // The message has to name the first argument, which in the --screenshot case is the option
        // lacking its value, not the one after it.
        Assert.Contains(args[0], e.Message);
    }

    [Fact]
    public void The_usage_names_every_option()
    {
        foreach (var option in new[] { "--data-dir", "--seed", "--frames", "--screenshot", "--headless", "--autoplay", "--scene", "--help" })
        {
            Assert.Contains(option, LaunchOptions.Usage);
        }
    }
}
