using System.Text.Json;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content;

/// <summary>The scene's tuning values, read from Content/Data/tuning.json.</summary>
public sealed record Tuning
{
    /// <summary>The four piece colours as hex texts, by colour id.</summary>
    public string[] PieceColors { get; init; } = [];

    public RunnerTuning Runner { get; init; } = new();

    public TrackTuning Track { get; init; } = new();

    public CameraTuning Camera { get; init; } = new();

    public FinishTuning Finish { get; init; } = new();

    /// <summary>Named colours of the palette as hex texts.</summary>
    public Dictionary<string, string> Colors { get; init; } = [];

    /// <summary>A named colour of the palette; a missing name is a content fault.</summary>
    public Color NamedColor(string name) =>
        Colors.TryGetValue(name, out var hex) ? Color.FromHex(hex) : throw new InvalidDataException($"tuning.json: no colour \"{name}\"");

    /// <summary>The colour of a piece colour id.</summary>
    public Color PieceColor(int id) => Color.FromHex(PieceColors[id]);

    /// <summary>Reads the tuning file; a fault names the file and its line.</summary>
    public static Tuning Load(string path)
    {
        var text = File.ReadAllText(path);
        Tuning? tuning;
        try
        {
            tuning = JsonSerializer.Deserialize<Tuning>(text, ContentJson.Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}({(e.LineNumber ?? 0) + 1}): {e.Message}", e);
        }

        if (tuning is null || tuning.PieceColors.Length != 4)
        {
            throw new InvalidDataException($"{path}: pieceColors must hold four colours");
        }

        return tuning;
    }
}

public sealed record RunnerTuning
{
    public float StartSpeed { get; init; } = 6;

    public float MaxSpeed { get; init; } = 13;

    public bool ColorBasedCollection { get; init; } = true;
}

public sealed record TrackTuning
{
    public float PatchSize { get; init; } = 30;

    public int MaxPatches { get; init; } = 12;

}

public sealed record CameraPose
{
    public float[] Position { get; init; } = [0, 0, 0];

    public float[] Euler { get; init; } = [0, 0, 0];
}

public sealed record CameraTuning
{
    public float FieldOfView { get; init; } = 55;

    public float Multiplier { get; init; } = 0.06f;

    public CameraPose Start { get; init; } = new();

    public CameraPose End { get; init; } = new();
}

public sealed record FinishTuning
{
    public int Tiles { get; init; } = 20;

    public float StartZ { get; init; } = 12;

    public float IncrementZ { get; init; } = 3;

    public float StepHeight { get; init; } = 1.5f;

    /// <summary>How far a step's top lies under the matching stack boundary.</summary>
    public float StepDrop { get; init; } = 0.3f;

    public float EndLineZ { get; init; } = 4;
}
