namespace PoleRunner.Game.Content.Patches;

/// <summary>
/// One entry of a track patch file. <see cref="Type"/> says what it is; each type reads the fields it
/// needs (z is along the track from the patch's start, x sideways from the track's middle):
/// gate (z, color), piece (x, z, color), row (z, colors: spread across the corridor), line (x, z, color,
/// count, step), wall (x, z, width, height in pieces), pool (x, z, width, length), coins (x, z, count,
/// step), closingWall (x, z, width, height, trigger: distance of its trip line before the wall),
/// traffic (side: "left" or "right"; cars along that side of the road), decor (kind, x, z).
/// </summary>
public sealed record PatchItem
{
    public string Type { get; init; } = "";

    public float X { get; init; }

    public float Z { get; init; }

    public int Color { get; init; }

    public int[]? Colors { get; init; }

    public int Count { get; init; } = 1;

    public float Step { get; init; } = 1.5f;

    public float Width { get; init; } = 1;

    public int Height { get; init; } = 1;

    public float Length { get; init; } = 2;

    public float Trigger { get; init; } = 8;

    public string Side { get; init; } = "";

    public string Kind { get; init; } = "";
}
