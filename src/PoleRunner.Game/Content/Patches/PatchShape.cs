using System.Numerics;

namespace PoleRunner.Game.Content.Patches;

/// <summary>What a placed part of a patch is.</summary>
public enum ShapeKind
{
    Gate,
    Piece,
    Wall,
    Pool,
    Coin,
    ClosingWall,
    ClosingTrigger,
    Traffic,
    Decor,
}

/// <summary>One placed part of a patch: its box in patch space (bottom-centre placement), colour id and source line.</summary>
public readonly record struct PatchShape(ShapeKind Kind, Vector3 Min, Vector3 Max, int Color, int Line, PatchItem Item)
{
    public Vector3 Size => Max - Min;

    /// <summary>Bottom centre of the box (where the object's origin goes).</summary>
    public Vector3 Base => new((Min.X + Max.X) / 2, Min.Y, (Min.Z + Max.Z) / 2);

    public bool Overlaps(PatchShape other, float margin = 0) =>
        Min.X - margin < other.Max.X && Max.X + margin > other.Min.X
        && Min.Y - margin < other.Max.Y && Max.Y + margin > other.Min.Y
        && Min.Z - margin < other.Max.Z && Max.Z + margin > other.Min.Z;

    public bool OverlapsSideways(PatchShape other) => Min.X < other.Max.X && Max.X > other.Min.X;
}

/// <summary>
/// Sizes of the track's parts and how patch items turn into placed parts. The builder and the checks
/// share it, so what is checked is what is built.
/// </summary>
public static class PatchGeometry
{
    public const float PieceWidth = 0.9f;
    public const float PieceHeight = 1.5f;
    public const float WallDepth = 0.6f;

    /// <summary>A wall of n pieces stands this much under n stacked pieces, so the piece above slides over it.</summary>
    public const float WallClearance = 0.4f;

    public const float CoinRadius = 0.45f;
    public const float GateDepth = 0.4f;
    public const float GateHeight = 4f;
    public const float CorridorHalfWidth = 2f;
    public const float RoadHalfWidth = 3.2f;

    /// <summary>Sideways places of the pieces of a row of n colours.</summary>
    public static float[] RowLanes(int n) => n switch
    {
        1 => [0f],
        2 => [-1.2f, 1.2f],
        3 => [-1.6f, 0f, 1.6f],
        4 => [-1.8f, -0.6f, 0.6f, 1.8f],
        _ => [],
    };

    public static float WallTop(int pieces) => (pieces * PieceHeight) - WallClearance;

    /// <summary>The parts an item places; an item of unknown type places none (the checks report it).</summary>
    public static IEnumerable<PatchShape> Expand(PatchEntry entry)
    {
        var it = entry.Item;
        var line = entry.Line;
        switch (it.Type)
        {
            case "gate":
                yield return new(ShapeKind.Gate, new(-RoadHalfWidth, 0, it.Z), new(RoadHalfWidth, GateHeight, it.Z + GateDepth), it.Color, line, it);
                break;
            case "piece":
                yield return PieceAt(it.X, it.Z, it.Color, line, it);
                break;
            case "row":
                var colors = it.Colors ?? [];
                var lanes = RowLanes(colors.Length);
                for (var i = 0; i < lanes.Length; i++)
                {
                    yield return PieceAt(lanes[i], it.Z, colors[i], line, it);
                }

                break;
            case "line":
                for (var i = 0; i < it.Count; i++)
                {
                    yield return PieceAt(it.X, it.Z + (i * it.Step), it.Color, line, it);
                }

                break;
            case "wall":
                yield return WallAt(ShapeKind.Wall, it, line);
                break;
            case "closingWall":
                yield return WallAt(ShapeKind.ClosingWall, it, line);
                var tz = it.Z - it.Trigger;
                yield return new(ShapeKind.ClosingTrigger, new(-RoadHalfWidth, 0, tz), new(RoadHalfWidth, 3f, tz + 0.5f), 0, line, it);
                break;
            case "pool":
                yield return new(ShapeKind.Pool, new(it.X - (it.Width / 2), -0.2f, it.Z), new(it.X + (it.Width / 2), 0.25f, it.Z + it.Length), 0, line, it);
                break;
            case "coins":
                for (var i = 0; i < it.Count; i++)
                {
                    var z = it.Z + (i * it.Step);
                    var y = PieceHeight / 2;
                    yield return new(ShapeKind.Coin, new(it.X - CoinRadius, y - CoinRadius, z - CoinRadius), new(it.X + CoinRadius, y + CoinRadius, z + CoinRadius), 0, line, it);
                }

                break;
            case "traffic":
                yield return new(ShapeKind.Traffic, Vector3.Zero, Vector3.Zero, 0, line, it);
                break;
            case "decor":
                yield return new(ShapeKind.Decor, new(it.X - 0.5f, 0, it.Z - 0.5f), new(it.X + 0.5f, 2, it.Z + 0.5f), 0, line, it);
                break;
        }
    }

    private static PatchShape PieceAt(float x, float z, int color, int line, PatchItem it)
    {
        var h = PieceWidth / 2;
        return new(ShapeKind.Piece, new(x - h, 0, z - h), new(x + h, PieceHeight, z + h), color, line, it);
    }

    private static PatchShape WallAt(ShapeKind kind, PatchItem it, int line) =>
        new(kind, new(it.X - (it.Width / 2), 0, it.Z), new(it.X + (it.Width / 2), WallTop(it.Height), it.Z + WallDepth), 0, line, it);
}
