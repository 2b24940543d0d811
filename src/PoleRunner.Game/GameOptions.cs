using System.Globalization;

namespace PoleRunner.Game;

/// <summary>How the game is started: data folder, random seed, autoplay.</summary>
public sealed record GameOptions
{
    /// <summary>Folder for preferences, logs and analytics; null for the per-user default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Seed of the game's random draws; null for an unpredictable one.</summary>
    public ulong? Seed { get; init; }

    /// <summary>Let the bot play.</summary>
    public bool Autoplay { get; init; }

    /// <summary>A developer entry to open instead of the plain level ("finish": start just before the end line with a tall stack).</summary>
    public string? Scene { get; init; }

    /// <summary>Write the diagnostic log to the console too (the file always gets it).</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Reads the options the game cares about from a command line; others are left to the host.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var options = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--data-dir" when i + 1 < args.Count:
                    options = options with { DataDir = args[++i] };
                    break;
                case "--seed" when i + 1 < args.Count:
                    options = options with { Seed = ulong.Parse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture) };
                    break;
                case "--scene" when i + 1 < args.Count:
                    options = options with { Scene = args[++i] };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
            }
        }

        return options;
    }
}
