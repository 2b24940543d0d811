using System.Globalization;

namespace PoleRunner.Desktop.Hosting;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions
{
    /// <summary>The text <c>--help</c> prints.</summary>
    public const string Usage = """
        Usage: PoleRunner [options]

          --data-dir DIR     keep preferences, logs and downloads in DIR (default: the per-user data folder)
          --seed N           seed the game's random draws with N, so that a run can be repeated
          --frames N         quit after N frames
          --screenshot FILE  save a PNG of the last frame (twice the window's size) before quitting
          --headless         no window, no display: the same frames, nothing drawn, as fast as possible;
                             game time and real time advance 1/60 s per frame
          --autoplay         let the game's bot play (passed to the game)
          --scene NAME       open one scene by name (passed to the game; "demo" shows the shell's demo)
          --help             print this text
        """;

    /// <summary>The data folder given, or null for the default.</summary>
    public string? DataDir { get; init; }

    /// <summary>The random seed given, or null for an unpredictable one.</summary>
    public ulong? Seed { get; init; }

    /// <summary>Frames to run before quitting, or null to run until closed.</summary>
    public long? Frames { get; init; }

    /// <summary>Where to save a screenshot before quitting, or null.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Let the game's bot play.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Scene to open by name, or null for the game's start.</summary>
    public string? Scene { get; init; }

    /// <summary>Print the usage and stop.</summary>
    public bool Help { get; init; }

    /// <summary>The command line as given, for the game to read its own options from.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>True when the demo scene is asked for by name.</summary>
    public bool WantsDemo => string.Equals(Scene, "demo", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the command line; a wrong one throws <see cref="FormatException"/> with the reason.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions { Arguments = [.. args] };
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            options = arg switch
            {
                "--help" or "-h" or "-?" => options with { Help = true },
                "--headless" => options with { Headless = true },
                "--autoplay" => options with { Autoplay = true },
                "--data-dir" => options with { DataDir = Value(args, ref i) },
                "--scene" => options with { Scene = Value(args, ref i) },
                "--screenshot" => options with { Screenshot = Value(args, ref i) },
                "--seed" => options with { Seed = Number<ulong>(args, ref i) },
                "--frames" => options with { Frames = Positive(Number<long>(args, ref i), arg) },
                _ => throw new FormatException($"Unknown option \"{arg}\""),
            };
        }

        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            throw new FormatException($"{args[i]} needs a value");
        }

        return args[++i];
    }

    private static T Number<T>(IReadOnlyList<string> args, ref int i)
        where T : IParsable<T>
    {
        var name = args[i];
        var text = Value(args, ref i);
        return T.TryParse(text, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"{name} needs a whole number, not \"{text}\"");
    }

    private static long Positive(long value, string name) =>
        value > 0 ? value : throw new FormatException($"{name} needs a number above 0");
}
