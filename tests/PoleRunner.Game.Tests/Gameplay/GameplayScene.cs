using System.Numerics;
using PoleRunner.Game.Content;
using PoleRunner.Game.Content.Patches;
using PoleRunner.Game.Content.Run;
using PoleRunner.Game.Content.Worlds;
using PoleRunner.Game.Tests.Content;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;
using Zendry;

namespace PoleRunner.Game.Tests.Gameplay;

/// <summary>
/// The small content a gameplay test plays on; every field has a value that gives a playable level. The
/// tuning is the shipped one with these values; the patches are tiny (an opening is empty, a regular patch
/// holds one gate of its colour).
/// </summary>
internal sealed record SceneOptions
{
    public int[] OpeningTemplates { get; init; } = [0, 0];

    /// <summary>Colour of the gate on each regular patch (its first child).</summary>
    public int[] RegularGates { get; init; } = [0, 1, 2, 3, 1];

    public float PatchSize { get; init; } = 30f;

    public int MaxPatches { get; init; } = 2;

    public float MoveSpeed { get; init; } = 5f;

    public float MaxSpeed { get; init; } = 10f;

    public bool ColorBasedCollection { get; init; } = true;

    public int BonusTiles { get; init; } = 10;

    public float TileStartZ { get; init; } = 5f;

    public float TileIncrementZ { get; init; } = 4f;

    public float CameraMultiplier { get; init; } = 0.1f;
}

/// <summary>
/// The real scene 0, built by the game's own builders from <see cref="SceneOptions"/>' small content and
/// started as the desktop starts it, with recorders for vibration, analytics and screenshots.
/// </summary>
internal sealed class GameplayScene : IDisposable
{
    public const float PieceHeight = PatchGeometry.PieceHeight;

    private readonly ContentGame _game;
    private readonly TrackParts _parts;

    public GameplayScene(SceneOptions? options = null, ulong seed = 1, Action<IPreferences>? storedBeforeStart = null)
    {
        Options = options ?? new SceneOptions();
        var content = Content(Options);
        _game = new ContentGame(seed, stored: storedBeforeStart, content: content, devices: d => d with { Vibration = Vibration, Screenshots = Screenshots });
        Engine.SetService<IAnalyticsSink>(Analytics);
        FireBaseInitializer.FirebaseInitialized = true;
        _parts = new TrackParts(Engine, new RunMaterials(content.Tuning));
    }

    /// <summary>The piece colours by colour id, as the shipped tuning gives them.</summary>
    public static Color[] Colors => [.. ContentLibrary.Tuning.PieceColors.Select(Color.FromHex)];

    /// <summary>The first shipped world over a short stretch of track.</summary>
    public static WorldsFile OneWorld => WorldCatalog.Shipped with
    {
        SceneryStart = -10,
        SceneryEnd = 40,
        Worlds = WorldCatalog.Shipped.Worlds.Take(1).ToList(),
    };

    public SceneOptions Options { get; }

    public HeadlessHost Host => _game.Host;

    public Engine Engine => _game.Engine;

    public PreferenceStore Prefs => (PreferenceStore)_game.Prefs;

    public RecordingVibration Vibration { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public RecordingScreenshots Screenshots { get; } = new();

    public QuitFlag Quit => (QuitFlag)_game.Devices.Control;

    public Material[] PieceMats => Stack.pieceMats;

    public Material[] DiffuseMats => Stack.diffuseMats;

    public Material ObstacleMat => Stack.obstaclePieceMats;

    /// <summary>The material a finish tile takes when the runner reaches it.</summary>
    public Material TileLitMat => Engine.FindAll<FinishTile>(includeInactive: true).First().targetMat;

    /// <summary>The scene's inactive holder of templates.</summary>
    public SceneObject Templates => Engine.FindByName("Templates")!;

    public Sprite OnSprite => Setting.Instance.onSprite;

    public Sprite OffSprite => Setting.Instance.offSprite;

    public static UIManager Ui => UIManager.Instance;

    public static PoleStack Stack => PoleStack.Instance;

    public static PlayerController Runner => PlayerController.Instance;

    public static GameManager Game => GameManager.Instance;

    public static LevelManager Level => Engine0.FindFirst<LevelManager>()!;

    public static SmoothCamera Rig => Engine0.FindFirst<SmoothCamera>()!;

    public static Picker Probe => Engine0.FindFirst<Picker>()!;

    public static Transform Model => PoleStack.Instance.playerModelPos;

    public GameOverManager Tally => Ui.levelClearUI.GetComponent<GameOverManager>()!;

    private static Engine Engine0 => Engine.Current!;

    /// <summary>Starts the run as the menu's start control does, and runs one frame.</summary>
    public void StartRun()
    {
        Ui.StartGamePressed();
        Host.Step();
    }

    /// <summary>A free piece, made as the track makes its pieces, lying on the track at <paramref name="position"/> (its bottom centre).</summary>
    public CollectablePiece AddPiece(int color, Vector3 position, bool obstacle = false, string? name = null)
    {
        var piece = _parts.Piece(name ?? (obstacle ? "ObstaclePiece" : "Piece"), null, position, color);
        piece.isObstacle = obstacle;
        return piece;
    }

    /// <summary>A solid block whose name marks it as an obstacle, standing on the track.</summary>
    public SceneObject AddObstacleBlock(Vector3 position, Vector3 size)
    {
        var block = Engine.Create("Obstacle");
        block.Transform.Position = position;
        block.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = new Vector3(0, size.Y / 2, 0); });
        return block;
    }

    /// <summary>A trigger volume with a name, for coins, pools, gates and the finish lines.</summary>
    public SceneObject AddTrigger(string name, Vector3 position, Vector3 size)
    {
        var obj = Engine.Create(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = new Vector3(0, size.Y / 2, 0); c.IsTrigger = true; });
        return obj;
    }

    /// <summary>Stacks <paramref name="count"/> more pieces of the stack's colour through the stack itself.</summary>
    public void GrowStack(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var piece = AddPiece(Stack.currentColorId, new Vector3(Runner.Transform.Position.X, 0, Runner.Transform.Position.Z + 20));
            Stack.CollectPiece(piece.Owner);
        }

        Host.Step(30);
    }

    public void Dispose() => _game.Dispose();

    private static SceneContent Content(SceneOptions o)
    {
        var shipped = SceneContent.Shipped;
        var t = shipped.Tuning;
        var tuning = t with
        {
            Runner = t.Runner with { StartSpeed = o.MoveSpeed, MaxSpeed = o.MaxSpeed, ColorBasedCollection = o.ColorBasedCollection },
            Track = t.Track with { PatchSize = o.PatchSize, MaxPatches = o.MaxPatches },
            Camera = t.Camera with { Multiplier = o.CameraMultiplier },
            Finish = t.Finish with { Tiles = o.BonusTiles, StartZ = o.TileStartZ, IncrementZ = o.TileIncrementZ },
        };

        // Hard patches are the easy ones under another name, so a test can tell the sets apart.
        PatchSet Set(string prefix) => new(
            [.. o.OpeningTemplates.Select((_, i) => new PatchFile(prefix + "Opening" + i, prefix + "Opening" + i, true, []))],
            [.. o.RegularGates.Select((c, i) => new PatchFile(prefix + "Regular" + i, prefix + "Regular" + i, false, [new PatchEntry(new PatchItem { Type = "gate", Z = 0, Color = c }, 1)]))]);
        return shipped with { Tuning = tuning, Easy = Set(""), Hard = Set("Hard"), Worlds = OneWorld };
    }
}

internal sealed class RecordingVibration : IVibration
{
    public List<long> Requests { get; } = [];

    public void Vibrate(long milliseconds) => Requests.Add(milliseconds);
}

internal sealed class RecordingAnalytics : IAnalyticsSink
{
    public List<string> Events { get; } = [];

    public void LogEvent(string name) => Events.Add(name);

    public void SetUserProperty(string name, string value)
    {
    }
}

internal sealed class RecordingScreenshots : IScreenshotService
{
    public List<(string Path, int Scale)> Captures { get; } = [];

    public void Capture(string path, int scale) => Captures.Add((path, scale));
}
