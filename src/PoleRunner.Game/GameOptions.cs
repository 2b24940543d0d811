namespace PoleRunner.Game;

/// <summary>
/// How the program was started, read once from the command line by the host and handed to
/// <see cref="GameBootstrap.Start"/>; the game finds it as a service. The host reads the window and
/// frame members, the game the rest.
/// </summary>
public sealed record GameOptions
{
    /// <summary>The campaign game id used when none is given.</summary>
    public const string DefaultGameId = "pole-runner";

    /// <summary>Folder for preferences, logs and downloads as given; null for the per-user default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Seed of the game's random draws; null for an unpredictable one.</summary>
    public ulong? Seed { get; init; }

    /// <summary>Frames to run before quitting; null to run until closed.</summary>
    public long? Frames { get; init; }

    /// <summary>Image file to save of the last frame before quitting; null for none.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Run without a window: the same frames at a fixed step, nothing drawn.</summary>
    public bool Headless { get; init; }

    /// <summary>Let the bot play.</summary>
    public bool Autoplay { get; init; }

    /// <summary>A developer scene to open instead of the plain game (one of <see cref="GameBootstrap.SceneNames"/>); null for the game.</summary>
    public string? Scene { get; init; }

    /// <summary>Base address of an external campaign server; null to use the one the host starts (unless <see cref="Offline"/>).</summary>
    public Uri? Server { get; init; }

    /// <summary>Send nothing to any campaign server.</summary>
    public bool Offline { get; init; }

    /// <summary>The game id the campaign server knows this game by.</summary>
    public string GameId { get; init; } = DefaultGameId;
}
