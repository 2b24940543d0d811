/*
 * Checks how CommandLine turns an argument array into an options record, recognises a call for
 * help and words its usage text. Parse either returns the record or throws a FormatException,
 * whose message is what the tests of wrong input examine. All of it runs on plain arrays and
 * strings, without starting the game.
 */
using PoleRunner.Desktop.Hosting;

namespace PoleRunner.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_into_the_one_options_record()
    {
        // The one option that sets a value but is left out is --offline, because Parse refuses it
        // together with --server. The capital extension in shot.PNG must be accepted and kept as
        // typed.
        string[] args =
        [
            "--data-dir", "/tmp/pr", "--seed", "42", "--frames", "300", "--screenshot", "shot.PNG", "--headless", "--autoplay",
            "--scene", "finish", "--server", "http://127.0.0.1:5123/", "--game-id", "pole-runner-2",
        ];

        var options = CommandLine.Parse(args);

        Assert.Equal("/tmp/pr", options.DataDir);
        Assert.Equal(42UL, options.Seed);
        Assert.Equal(300L, options.Frames);
        Assert.Equal("shot.PNG", options.Screenshot);
        Assert.True(options.Headless);
        Assert.True(options.Autoplay);
        Assert.Equal("finish", options.Scene);
        Assert.Equal(new Uri("http://127.0.0.1:5123/"), options.Server);
        Assert.Equal("pole-runner-2", options.GameId);
        Assert.False(options.Offline);
    }

    [Fact]
    public void No_options_mean_a_window_until_closed_with_an_unpredictable_seed_and_the_started_server()
    {
        var options = CommandLine.Parse([]);

        // Frames, seed, folder and server stay null when left out, so whoever reads the record can
        // tell that from a given value. The game id instead falls back to a fixed name.
        Assert.Null(options.Frames);
        Assert.Null(options.Seed);
        Assert.Null(options.DataDir);
        Assert.Null(options.Server);
        Assert.False(options.Headless);
        Assert.False(options.Offline);
        Assert.Equal("pole-runner", options.GameId);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for_wherever_it_stands(string flag)
    {
        Assert.True(CommandLine.WantsHelp([flag]));
        // Parse would refuse "ten" as a frame count, so the help flag has to be found without the
        // arguments before it being valid.
        Assert.True(CommandLine.WantsHelp(["--frames", "ten", flag]));
    }

    [Theory]
    [InlineData("demo", "demo")]
    [InlineData("Demo", "demo")]
    [InlineData("SETTINGS", "settings")]
    [InlineData("Finish", "finish")]
    public void Scene_names_are_read_whatever_their_case(string given, string scene) =>
        Assert.Equal(scene, CommandLine.Parse(["--scene", given]).Scene);

    /// <summary>
    /// Each row holds the expected reason and then the arguments. Among the edges are
    /// 18446744073709551616, one more than an unsigned 64-bit seed can hold, and --screenshot
    /// followed by --headless, where the next option must not be taken as the value. The text
    /// localhost:5000 parses as an address whose scheme is localhost, so it is refused like ftp.
    /// </summary>
    [Theory]
    [InlineData("number from 1 to 9223372036854775807", "--frames", "0")]
    [InlineData("number from 1 to 9223372036854775807", "--frames", "-3")]
    [InlineData("number from 1 to 9223372036854775807", "--frames", "ten")]
    [InlineData("number from 0 to 18446744073709551615", "--seed", "-1")]
    [InlineData("number from 0 to 18446744073709551615", "--seed", "1.5")]
    [InlineData("number from 0 to 18446744073709551615", "--seed", "18446744073709551616")]
    [InlineData("needs a value", "--data-dir")]
    [InlineData("not an empty one", "--data-dir", "")]
    [InlineData("not an empty one", "--data-dir", "  ")]
    [InlineData("needs a value", "--screenshot", "--headless")]
    [InlineData("writes PNG images", "--screenshot", "shot.jpg")]
    [InlineData("writes PNG images", "--screenshot", "shot")]
    [InlineData("the scenes are demo, finish, tall, clear, failed, pause, settings, unlock", "--scene", "menu")]
    [InlineData("http or https address", "--server", "ftp://127.0.0.1/")]
    [InlineData("http or https address", "--server", "localhost:5000")]
    [InlineData("letters, digits", "--game-id", "../other")]
    [InlineData("letters, digits", "--game-id", "..")]
    [InlineData("letters, digits", "--game-id", "pole.runner")]
    [InlineData("cannot be used with --server", "--offline", "--server", "http://127.0.0.1:5000/")]
    [InlineData("Unknown option", "--fullscreen")]
    [InlineData("Unknown option", "frames")]
    public void A_wrong_command_line_is_refused_with_the_reason(string reason, params string[] args)
    {
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(args));
        // The first argument is the option at fault, or the unknown word, and the message must
        // repeat it so that the player knows what to correct.
        Assert.Contains(args[0], e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_usage_names_every_option_every_scene_and_the_default_data_folder()
    {
        var usage = CommandLine.Usage;
        // This list is kept by hand, so a new option has to be added here to be checked; the scene
        // names below come from CommandLine itself.
        foreach (var option in new[] { "--data-dir", "--seed", "--frames", "--screenshot", "--headless", "--autoplay", "--scene", "--server", "--offline", "--game-id", "--help" })
        {
            Assert.Contains(option, usage);
        }

        Assert.All(CommandLine.SceneNames, name => Assert.Contains(name, usage));
        Assert.Contains(Platform.Services.DataFolder.UserDefaultPath, usage);
    }
}
