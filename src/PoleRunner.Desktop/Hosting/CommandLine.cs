/*
 * Turns the raw arguments into one GameOptions value, or throws FormatException with a message
 * naming what is wrong. Parse walks the arguments from left to right, and the helpers below it
 * fetch and check the values; Value moves Parse's index forward through a ref parameter, so an
 * option and its value are consumed together. Parse rejects the help switches as unknown, so a
 * caller has to ask WantsHelp first. SceneNames feeds the usage text, the check of --scene and its
 * error message.
 */
using System.Globalization;
using System.Numerics;
using PoleRunner.Game;
using PoleRunner.Platform.Services;

namespace PoleRunner.Desktop.Hosting;

/// <summary>Reads the command line, once, into the options the host and the game share.</summary>
internal static class CommandLine
{
    /// <summary>The developer scene the host itself shows.</summary>
    public const string DemoScene = "demo";

    /// <summary>Every name <c>--scene</c> takes.</summary>
    public static IReadOnlyList<string> SceneNames { get; } = [DemoScene, .. GameBootstrap.SceneNames];

    /// <summary>The text <c>--help</c> prints.</summary>
    public static string Usage => $"""
        Usage: PoleRunner [options]

          --data-dir DIR     keep preferences, logs and downloads in DIR; one copy of the game at a time
                             uses a folder (default: {DataFolder.UserDefaultPath})
          --seed N           seed the game's random draws with N, so that a run can be repeated
          --frames N         quit after N frames
          --screenshot FILE  save the last frame as a PNG image (FILE ends in .png), twice the window's
                             size where the graphics driver allows, before quitting
          --headless         no window, no display: the same frames, nothing drawn, as fast as possible;
                             game time and real time advance 1/60 s per frame
          --autoplay         let the game's bot play, on a throwaway data folder unless --data-dir is given;
                             the bot accepts the privacy policy when it is asked (use --offline to send nothing)
          --scene NAME       open a developer scene, one of:
        {Wrapped(SceneNames, 21, 100)}
          --server URL       use the campaign server at URL
          --offline          send nothing to any campaign server
          --game-id ID       the game's id on the campaign server (default: {GameOptions.DefaultGameId})
          --help             print this text
        """;

    // The names as lines of at most `width` characters, each indented by `indent` spaces.
    private static string Wrapped(IEnumerable<string> names, int indent, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var name in names)
        {
            // The 2 counts the separator added after the name. With indent 21 and width 100, a
            // line of 70 takes a name of 7 (exactly 100) but not one of 8. The length test keeps
            // an overlong first name from producing an empty line before it.
            if (line.Length > 0 && indent + line.Length + name.Length + 2 > width)
            {
                // Only the space goes: the comma stays, because the list continues on the next
                // line.
                lines.Add(new string(' ', indent) + line.ToString().TrimEnd());
                line.Clear();
            }

            line.Append(name).Append(", ");
        }

        lines.Add(new string(' ', indent) + line.ToString().TrimEnd(',', ' '));
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>True when the command line asks for the usage text.</summary>
    public static bool WantsHelp(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h" or "-?");

    /// <summary>Reads the command line; a wrong one throws <see cref="FormatException"/> with the reason.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var options = new GameOptions();
        // For "--seed 7 --offline", Value moves i from 0 to 1 and the loop then steps to 2, so a
        // value is never read as an option. When an option is repeated, the last one wins.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            options = arg switch
            {
                "--headless" => options with { Headless = true },
                "--autoplay" => options with { Autoplay = true },
                "--offline" => options with { Offline = true },
                "--data-dir" => options with { DataDir = Value(args, ref i) },
                "--scene" => options with { Scene = SceneName(Value(args, ref i)) },
                "--screenshot" => options with { Screenshot = ScreenshotPath(Value(args, ref i)) },
                "--seed" => options with { Seed = Number(args, ref i, 0UL, ulong.MaxValue) },
                "--frames" => options with { Frames = Number(args, ref i, 1L, long.MaxValue) },
                "--server" => options with { Server = ServerAddress(Value(args, ref i)) },
                "--game-id" => options with { GameId = GameId(Value(args, ref i)) },
                _ => throw new FormatException($"Unknown option \"{arg}\""),
            };
        }

        // Checked after the loop, so that the two options clash in either order.
        if (options.Offline && options.Server is not null)
        {
            throw new FormatException("--offline sends nothing, so it cannot be used with --server");
        }

        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // A following argument that starts with "--" counts as the next option, so "--data-dir
        // --offline" reports a missing value instead of using a folder named "--offline". A single
        // leading hyphen is accepted here.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new FormatException($"{args[i]} needs a value");
        }

        var value = args[++i];
        // The index already points at the value, so the option's name is one place back.
        return string.IsNullOrWhiteSpace(value) ? throw new FormatException($"{args[i - 1]} needs a value, not an empty one") : value;
    }

    private static T Number<T>(IReadOnlyList<string> args, ref int i, T lowest, T highest)
        where T : struct, IBinaryInteger<T>
    {
        // Taken before Value moves the index, so that the message can name the option.
        var name = args[i];
        var text = Value(args, ref i);
        // NumberStyles.None admits digits only, so "-5", "+5" and "1,000" fail, as does a number
        // too large for T. For --frames, 0 parses but falls below the lowest value, 1; all these
        // cases end in the same message.
        return T.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= lowest && value <= highest
            ? value
            : throw new FormatException($"{name} needs a whole number from {lowest} to {highest}, not \"{text}\"");
    }

    /// <summary>
    /// Ignores case but returns the listed spelling, so "DEMO" becomes "demo" and later code can
    /// compare names exactly.
    /// </summary>
    private static string SceneName(string text) =>
        SceneNames.FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase))
        ?? throw new FormatException($"--scene \"{text}\" is not a scene; the scenes are {string.Join(", ", SceneNames)}");

    /// <summary>
    /// Refuses a wrong extension before the run starts rather than when the last frame is saved;
    /// the path is returned unchanged.
    /// </summary>
    private static string ScreenshotPath(string text) =>
        Rendering.ScreenshotFile.HasImageExtension(text)
            ? text
            : throw new FormatException($"--screenshot writes PNG images: give a file name ending in .png, not \"{text}\"");

    /// <summary>
    /// The scheme test does more than bar other protocols: "localhost:8080" parses as an absolute
    /// address whose scheme is "localhost", and is refused here.
    /// </summary>
    private static Uri ServerAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : throw new FormatException($"--server needs an http or https address, not \"{text}\"");

    // The campaign server's own rule for ids, so that the embedded server seeds its demo sponsors for this
    // id and an external one does not refuse every request.
    private static string GameId(string text) =>
        CampaignServer.Contracts.QueryRules.IsId(text)
            ? text
            : throw new FormatException($"--game-id needs 1 to 64 letters, digits, '-' or '_', not \"{text}\"");
}
