namespace PoleRunner.Game.Content.Worlds;

/// <summary>The worlds file: how many won levels unlock the next world, and the worlds in order.</summary>
public sealed record WorldsFile
{
    /// <summary>Levels to win for the next world (the progress bar's maximum).</summary>
    public int LevelToPlay { get; init; } = 5;

    /// <summary>Where the scenery along the track begins (z).</summary>
    public float SceneryStart { get; init; } = -30;

    /// <summary>Where the scenery along the track ends (z).</summary>
    public float SceneryEnd { get; init; } = 400;

    /// <summary>Half the width of the track; the kerbs run just outside it.</summary>
    public float TrackHalfWidth { get; init; } = 3;

    /// <summary>Height of the ground beside the track (a little under the track's surface).</summary>
    public float GroundY { get; init; } = -0.05f;

    /// <summary>Direction the light shines in, the same sun over every world (x, y, z; need not be unit length).</summary>
    public float[] LightDirection { get; init; } = [-0.35f, -1, 0.45f];

    /// <summary>The worlds, in unlock order.</summary>
    public List<WorldDefinition> Worlds { get; init; } = [];
}

/// <summary>One world: its colours, its buildings, its props and its icon.</summary>
public sealed record WorldDefinition
{
    /// <summary>Name shown when the world is unlocked.</summary>
    public string Name { get; init; } = "";

    /// <summary>The world's colour: fog, sky and the tint of the shared building material.</summary>
    public string Color { get; init; } = "#FFFFFF";

    /// <summary>Colour of the ground beside the track.</summary>
    public string Ground { get; init; } = "#808080";

    /// <summary>Colour of the strip that edges the track.</summary>
    public string Kerb { get; init; } = "#FFFFFF";

    /// <summary>Colour of the directional light.</summary>
    public string Light { get; init; } = "#FFFFFF";

    /// <summary>Ambient light colour.</summary>
    public string Ambient { get; init; } = "#808080";

    /// <summary>Fog start and end distances.</summary>
    public float[] Fog { get; init; } = [40, 150];

    /// <summary>Seed of the scenery layout, so every load of a world looks the same.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The icon's picture: "city", "desert", "snow" or "candy".</summary>
    public string Icon { get; init; } = "city";

    /// <summary>Background and foreground colours of the icon.</summary>
    public string[] IconColors { get; init; } = ["#FFFFFF", "#000000"];

    /// <summary>Colour of the far hills, or empty for none.</summary>
    public string Hills { get; init; } = "";

    /// <summary>Colour of the clouds, or empty for none.</summary>
    public string Clouds { get; init; } = "";

    /// <summary>The rows of buildings on both sides of the track.</summary>
    public BuildingsDefinition Buildings { get; init; } = new();

    /// <summary>The props along the track.</summary>
    public List<PropDefinition> Props { get; init; } = [];
}

/// <summary>Rows of box buildings in the shared building material, mirrored on both sides.</summary>
public sealed record BuildingsDefinition
{
    /// <summary>Distance of each row's near face from the track's centre line.</summary>
    public float[] Rows { get; init; } = [12, 26];

    /// <summary>Gap between buildings along a row (min, max).</summary>
    public float[] Gap { get; init; } = [1, 4];

    /// <summary>Width along the track (min, max).</summary>
    public float[] Width { get; init; } = [5, 9];

    /// <summary>Depth away from the track (min, max).</summary>
    public float[] Depth { get; init; } = [5, 8];

    /// <summary>Height (min, max).</summary>
    public float[] Height { get; init; } = [8, 24];

    /// <summary>Roof style: "flat" or "peaked".</summary>
    public string Roof { get; init; } = "flat";

    /// <summary>Colour of peaked roofs.</summary>
    public string RoofColor { get; init; } = "#B04A3A";
}

/// <summary>A kind of prop placed in a line along both sides of the track.</summary>
public sealed record PropDefinition
{
    /// <summary>What the prop is: tree, pine, lamp, cactus, rock, snowman, crystal, lollipop, gumdrop, flag.</summary>
    public string Kind { get; init; } = "";

    /// <summary>Distance from the track's centre line (min, max).</summary>
    public float[] X { get; init; } = [5, 6];

    /// <summary>Distance between props along the track (min, max).</summary>
    public float[] Spacing { get; init; } = [6, 10];

    /// <summary>Scale (min, max).</summary>
    public float[] Scale { get; init; } = [1, 1];

    /// <summary>Main colours; each prop takes one at random.</summary>
    public string[] Colors { get; init; } = ["#FFFFFF"];

    /// <summary>Second colour (trunks, poles, sticks).</summary>
    public string Trim { get; init; } = "#FFFFFF";
}
