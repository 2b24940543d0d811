/*
 * Turns worlds JSON into a WorldsFile and refuses it with a FormatException when a check fails.
 * Load hands the file's text to Parse, which deserializes it and then runs Check. The checks
 * append to one shared list instead of throwing, so a single exception can report many faults at
 * once. The icon painter and scenery builder index arrays such as Gap[1] and IconColors[1]
 * directly and rely on the lengths tested here.
 */
using System.Text.Json;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>Reads and checks the worlds file (Content/Data/worlds.json).</summary>
public static class WorldCatalog
{
    /// <summary>The props the scenery builder knows how to make.</summary>
    public static readonly IReadOnlySet<string> PropKinds = new HashSet<string>(StringComparer.Ordinal)
    {
        "tree", "pine", "lamp", "cactus", "rock", "snowman", "crystal", "lollipop", "gumdrop", "flag",
    };

    /// <summary>The icon pictures the icon painter knows.</summary>
    public static readonly IReadOnlySet<string> IconKinds = new HashSet<string>(StringComparer.Ordinal)
    {
        "city", "desert", "snow", "candy",
    };

    /// <summary>
    /// Keys match whatever their case, so levelToPlay fills LevelToPlay; otherwise the serializer
    /// would skip it without an error and leave the default.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Stays null until a load succeeds, so a load that throws is tried again at the next read of
    /// Shipped.
    /// </summary>
    private static WorldsFile? _shipped;

    /// <summary>Where the shipped worlds file lies next to the game.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "Content", "Data", "worlds.json");

    /// <summary>The shipped worlds, read once per process.</summary>
    public static WorldsFile Shipped => _shipped ??= Load(ShippedPath);

    /// <summary>Reads and checks a worlds file; faults name the file (and line, for broken JSON).</summary>
    public static WorldsFile Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>Parses and checks worlds JSON; <paramref name="source"/> names it in faults.</summary>
    public static WorldsFile Parse(string json, string source)
    {
        WorldsFile? file;
        try
        {
            file = JsonSerializer.Deserialize<WorldsFile>(json, Options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}:{(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }

        // The JSON literal null deserializes without an exception, so it needs its own test; empty
        // text already fails above as a JsonException.
        if (file is null)
        {
            throw new FormatException($"{source}: the file holds no worlds object");
        }

        var faults = Check(file);
        if (faults.Count > 0)
        {
            throw new FormatException($"{source}: {string.Join("; ", faults)}");
        }

        return file;
    }

    /// <summary>Every fault of a parsed worlds file, as readable lines.</summary>
    public static List<string> Check(WorldsFile file)
    {
        var faults = new List<string>();
        // A key absent from the JSON keeps the record's default, here 5, and passes.
        if (file.LevelToPlay < 1)
        {
            faults.Add($"levelToPlay is {file.LevelToPlay}, it must be at least 1");
        }

        // Equal ends are refused too, since the builder takes the difference as the length of its
        // ground and kerbs.
        if (file.SceneryEnd <= file.SceneryStart)
        {
            faults.Add("sceneryEnd must lie beyond sceneryStart");
        }

        // Three zeros give no direction to normalise.
        if (file.LightDirection.Length != 3 || file.LightDirection.All(v => v == 0))
        {
            faults.Add("lightDirection must be three numbers, not all 0");
        }

        if (file.Worlds.Count == 0)
        {
            faults.Add("there are no worlds");
        }

        for (var i = 0; i < file.Worlds.Count; i++)
        {
            CheckWorld(file.Worlds[i], $"worlds[{i}]", faults);
        }

        return faults;
    }

    private static void CheckWorld(WorldDefinition w, string at, List<string> faults)
    {
        if (string.IsNullOrWhiteSpace(w.Name))
        {
            faults.Add($"{at}.name is empty");
        }

        CheckColor(w.Color, $"{at}.color", faults);
        CheckColor(w.Ground, $"{at}.ground", faults);
        CheckColor(w.Kerb, $"{at}.kerb", faults);
        CheckColor(w.Light, $"{at}.light", faults);
        CheckColor(w.Ambient, $"{at}.ambient", faults);
        CheckRange(w.Fog, $"{at}.fog", faults, positive: true);
        // Empty means the world has none and the builder skips them, so only a non-empty value
        // must parse.
        foreach (var (value, name) in new[] { (w.Hills, "hills"), (w.Clouds, "clouds") })
        {
            if (value.Length > 0)
            {
                CheckColor(value, $"{at}.{name}", faults);
            }
        }
        // The painter draws candy for any name it doesn't recognise, so a misspelt icon would
        // otherwise go unnoticed. Case counts: "City" fails.
        if (!IconKinds.Contains(w.Icon))
        {
            faults.Add($"{at}.icon \"{w.Icon}\" is not one of {string.Join(", ", IconKinds)}");
        }

        if (w.IconColors.Length != 2)
        {
            faults.Add($"{at}.iconColors must hold two colours");
        }

        foreach (var c in w.IconColors)
        {
            CheckColor(c, $"{at}.iconColors", faults);
        }

        var b = w.Buildings;
        // Any is false for an empty array, so emptiness is tested separately; the builder reads
        // Rows[0] to scale heights.
        if (b.Rows.Length == 0 || b.Rows.Any(r => r < 6))
        {
            faults.Add($"{at}.buildings.rows must hold distances of at least 6 (clear of the track)");
        }

        // Only the gap may start at 0, which lets neighbouring buildings touch.
        CheckRange(b.Gap, $"{at}.buildings.gap", faults, positive: false);
        CheckRange(b.Width, $"{at}.buildings.width", faults, positive: true);
        CheckRange(b.Depth, $"{at}.buildings.depth", faults, positive: true);
        CheckRange(b.Height, $"{at}.buildings.height", faults, positive: true);
        CheckColor(b.RoofColor, $"{at}.buildings.roofColor", faults);
        if (b.Roof is not ("flat" or "peaked"))
        {
            faults.Add($"{at}.buildings.roof \"{b.Roof}\" is not flat or peaked");
        }

        for (var i = 0; i < w.Props.Count; i++)
        {
            var p = w.Props[i];
            var pat = $"{at}.props[{i}]";
            if (!PropKinds.Contains(p.Kind))
            {
                faults.Add($"{pat}.kind \"{p.Kind}\" is not one of {string.Join(", ", PropKinds)}");
            }

            CheckRange(p.X, $"{pat}.x", faults, positive: true);
            // CheckRange reports a wrong length but doesn't stop this method, so the length is
            // tested again before indexing. [3, 6] fails only here, [-1, 6] fails both tests, and
            // 3.5 passes.
            if (p.X.Length == 2 && p.X[0] < 3.5f)
            {
                faults.Add($"{pat}.x must keep props at least 3.5 from the centre line (the runner's corridor)");
            }

            // The builder steps along the track by this draw; [0, 0] would leave it in place and
            // its loop would never end.
            CheckRange(p.Spacing, $"{pat}.spacing", faults, positive: true);
            CheckRange(p.Scale, $"{pat}.scale", faults, positive: true);
            if (p.Colors.Length == 0)
            {
                faults.Add($"{pat}.colors is empty");
            }

            foreach (var c in p.Colors)
            {
                CheckColor(c, $"{pat}.colors", faults);
            }

            CheckColor(p.Trim, $"{pat}.trim", faults);
        }
    }

    /// <summary>
    /// A wrong length returns early because the later tests index both entries. Equal ends such as
    /// [1, 1] pass, and [3, -1] reports only the order, as the sign test looks at the minimum
    /// alone.
    /// </summary>
    private static void CheckRange(float[] range, string at, List<string> faults, bool positive)
    {
        if (range.Length != 2)
        {
            faults.Add($"{at} must be [min, max]");
            return;
        }

        if (range[0] > range[1])
        {
            faults.Add($"{at} has min {range[0]} above max {range[1]}");
        }

        if (positive ? range[0] <= 0 : range[0] < 0)
        {
            faults.Add($"{at} must be {(positive ? "above" : "at least")} 0");
        }
    }

    private static void CheckColor(string hex, string at, List<string> faults)
    {
        // Parsing is the test and the colour is discarded; the painter and builder use the same
        // parser, so both accept the same strings.
        try
        {
            _ = Color.FromHex(hex);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            faults.Add($"{at} \"{hex}\" is not a #RRGGBB colour");
        }
    }
}
