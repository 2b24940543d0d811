using System.Numerics;
using PoleRunner.Game.Content.Worlds;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Audio;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;
using Zendry;

namespace PoleRunner.Game.Tests.Gameplay;

/// <summary>What the small test scene is made of; every field has a value that gives a playable level.</summary>
internal sealed record SceneOptions
{
    public int[] OpeningTemplates { get; init; } = [0, 0];

    /// <summary>Colour of the gate on each regular template's first child.</summary>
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
/// A minimal scene 0 with every run behaviour wired as the game's content wires it: the runner with its
/// stack, model, picker and initial piece; the camera rig; HUD and panels; managers; a generated track
/// of tiny patches (a gate each) and the finish area with bonus tiles. Services are the real ones on a
/// temp data folder, a seeded random, and recorders for vibration, analytics and screenshots.
/// </summary>
internal sealed class GameplayScene : IDisposable
{
    public const float PieceHeight = 1.5f;

    public static readonly Color[] Colours = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0)];

    private readonly string _folder;

    public GameplayScene(SceneOptions? options = null, ulong seed = 1, Action<IPreferences>? storedBeforeStart = null)
    {
        Options = options ?? new SceneOptions();
        _folder = Path.Combine(Path.GetTempPath(), "polerunner-gameplay-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost();
        Engine.ErrorMode = ErrorMode.Throw;
        Prefs = new PreferenceStore(_folder);
        storedBeforeStart?.Invoke(Prefs);
        Random = new GameRandom(seed);
        Engine.SetService<IPreferences>(Prefs);
        Engine.SetService(Random);
        Engine.SetService<IVibration>(Vibration);
        Engine.SetService<IAnalyticsSink>(Analytics);
        Engine.SetService<IScreenshotService>(Screenshots);
        Engine.SetService<IApplicationControl>(Quit);
        Engine.SetService<IAudioOutput>(new SilentAudioOutput());

        FireBaseInitializer.FirebaseInitialized = true;
        GameOverManager.WonLastGame = false;

        Engine.Scenes.Register(0, _ => Build());
        Engine.Scenes.LoadNow(0);
    }

    public SceneOptions Options { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public PreferenceStore Prefs { get; }

    public GameRandom Random { get; }

    public RecordingVibration Vibration { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public RecordingScreenshots Screenshots { get; } = new();

    public QuitFlag Quit { get; } = new();

    public Material[] PieceMats { get; private set; } = [];

    public Material[] DiffuseMats { get; private set; } = [];

    public Material ObstacleMat { get; private set; } = null!;

    public Material TileLitMat { get; private set; } = null!;

    public SceneObject Templates { get; private set; } = null!;

    public SceneObject Ground { get; private set; } = null!;

    public Sprite OnSprite { get; } = new("on", Texture2D.FromRgba(1, 1, new byte[4]));

    public Sprite OffSprite { get; } = new("off", Texture2D.FromRgba(1, 1, new byte[4]));

    /// <summary>The first shipped world over a short stretch of track: the world step of a win runs on it.</summary>
    public static WorldsFile OneWorld => WorldCatalog.Shipped with
    {
        SceneryStart = -10,
        SceneryEnd = 40,
        Worlds = WorldCatalog.Shipped.Worlds.Take(1).ToList(),
    };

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

    /// <summary>A free piece lying on the track at <paramref name="position"/> (its bottom centre).</summary>
    public CollectablePiece AddPiece(int colour, Vector3 position, bool obstacle = false, string? name = null) =>
        MakePiece(name ?? (obstacle ? "ObstaclePiece" : "Piece"), colour, position, obstacle, parent: null);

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

    public void Dispose()
    {
        FireBaseInitializer.FirebaseInitialized = false;
        GameOverManager.WonLastGame = false;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Build()
    {
        PieceMats = [.. Colours.Select((c, i) => new Material("piece" + i, c))];
        DiffuseMats = [.. Colours.Select((c, i) => new Material("trail" + i, c with { A = 0.5f }))];
        ObstacleMat = new Material("obstacle", new Color(0.2f, 0.2f, 0.2f));
        TileLitMat = new Material("lit", Color.White);

        Templates = Engine.Create("Templates");
        Templates.SetActive(false);

        Ground = Engine.Create("Ground");
        Ground.Transform.Position = new Vector3(0, -0.5f, 500);
        Ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(40, 1, 1200));

        Engine.Create("GameManager").AddComponent<GameManager>();
        var settings = BuildSettings();
        var audio = Engine.Create("Audio");
        audio.AddComponent<AudioManager>(a =>
        {
            a.pickSound = Source(audio, "pick");
            a.dropSound = Source(audio, "drop");
            a.winSound = Source(audio, "win");
            a.buttonSound = Source(audio, "button");
            a.windowOpenSound = Source(audio, "open");
            a.windowCloseSound = Source(audio, "close");
            a.colorSound = Source(audio, "color");
            a.coinCollectSound = Source(audio, "coin");
            a.worldUnlockSound = Source(audio, "unlock");
        });
        var crowd = Engine.Create("Crowd");
        crowd.AddComponent<CrowdManager>(c => c.crowdAnims = [Visual(crowd, "Spectator", Clips.Still("Idle"), Clips.Hop("Cheer", 1, 2f))]);

        var runner = BuildRunner();
        var camera = BuildCamera(runner);
        var clear = BuildUi(settings);
        WorldsBuilder.Build(Engine, clear, camera, OneWorld);
        BuildTrack();
    }

    private SceneObject BuildSettings()
    {
        var canvas = Engine.Create("SettingsCanvas");
        canvas.AddComponent<Canvas>();
        var setting = Engine.Create("Settings", canvas);
        setting.AddComponent<Setting>(s =>
        {
            s.audioImage = Engine.Create("AudioIcon", canvas).AddComponent<Image>();
            s.vibrationImage = Engine.Create("VibeIcon", canvas).AddComponent<Image>();
            s.onSprite = OnSprite;
            s.offSprite = OffSprite;
            s.coinInput = Engine.Create("CoinInput", canvas).AddComponent<TextInput>();
            s.levelInput = Engine.Create("LevelInput", canvas).AddComponent<TextInput>();
        });
        return setting;
    }

    private SceneObject BuildRunner()
    {
        var runner = Engine.Create("Player");
        runner.Tag = "Player";
        runner.AddComponent<Body>(b => b.IsKinematic = true);

        var stackParent = Engine.Create("Stack", runner);
        var initial = MakePiece("InitialPiece", 0, Vector3.Zero, obstacle: false, parent: stackParent.Transform);

        var model = Engine.Create("PlayerModel", runner);
        model.Transform.LocalPosition = new Vector3(0, PieceHeight, 0);
        model.AddComponent<ModelRider>();
        // The runner's own contacts come from its model, which rides on top of the stack.
        model.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(0.8f, 1.4f, 0.8f); c.Center = new Vector3(0, 0.8f, 0); });
        var figure = Engine.Create("Figure", model);
        var body = figure.AddComponent<MeshRenderer>(m => m.Mesh = Primitives.Cube);
        var anim = figure.AddComponent<Animator>(a => a
            .AddState(Clips.Run("Run", 0.1f, 0.4f))
            .AddState(Clips.Hop("Jump", 0.5f, 0.3f))
            .AddState(Clips.Tilt("Slip", new Vector3(0, 0, 20), 0.3f))
            .AddState(Clips.Hop("Win", 1f, 1f))
            .AddState(Clips.Tilt("Fail", new Vector3(80, 0, 0), 0.5f)));
        var trail = figure.AddComponent<TrailRenderer>();

        var speed = Engine.Create("SpeedLines", runner).AddComponent<ParticleEffect>();
        var coinFx = Engine.Create("CoinFx", runner).AddComponent<ParticleEffect>();

        var probe = Engine.Create("Picker", runner);
        probe.Transform.LocalPosition = new Vector3(0, 0.2f, 0.6f);
        // Its own body keeps the probe's contacts to itself.
        probe.AddComponent<Body>(b => b.IsKinematic = true);
        probe.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(0.8f, 0.4f, 0.2f); });
        probe.AddComponent<Picker>(p => p.groundRayT = probe.Transform);

        runner.AddComponent<PlayerController>(p =>
        {
            p.moveSpeed = Options.MoveSpeed;
            p.maxSpeed = Options.MaxSpeed;
            p.speedParticle = speed;
            p.coinEffect = coinFx;
            p.anim = anim;
        });
        runner.AddComponent<PoleStack>(s =>
        {
            s.stackParent = stackParent.Transform;
            s.playerModelPos = model.Transform;
            s.playerScript = runner.GetComponent<PlayerController>()!;
            s.initianPiece = initial.Owner;
            s.colorBasedCollection = Options.ColorBasedCollection;
            s.playerAnim = anim;
            s.playerMesh = body;
            s.playerTrail = trail;
            s.currentColorId = 0;
            s.endEffect = Engine.Create("EndFx", runner).AddComponent<ParticleEffect>();
            s.finishEffect = Engine.Create("FinishFx", runner).AddComponent<ParticleEffect>();
            s.speed = Engine.Create("SpeedBurst", runner).AddComponent<ParticleEffect>();
            s.pieceMats = PieceMats;
            s.diffuseMats = DiffuseMats;
            s.obstaclePieceMats = ObstacleMat;
        });
        return runner;
    }

    private Camera BuildCamera(SceneObject runner)
    {
        var rig = Engine.Create("CameraRig");
        var start = Engine.Create("CamStart", rig);
        start.Transform.LocalPosition = new Vector3(0, 6, -8);
        start.Transform.LocalRotation = MathUtil.Euler(25, 0, 0);
        var end = Engine.Create("CamEnd", rig);
        end.Transform.LocalPosition = new Vector3(0, 12, -16);
        end.Transform.LocalRotation = MathUtil.Euler(35, 0, 0);
        var cam = Engine.Create("Main Camera", rig);
        cam.Transform.LocalPosition = start.Transform.LocalPosition;
        cam.Transform.LocalRotation = start.Transform.LocalRotation;
        var camera = cam.AddComponent<Camera>();
        rig.AddComponent<SmoothCamera>(s =>
        {
            s.player = runner.Transform;
            s.playerModel = runner.Transform.Find("PlayerModel")!;
            s.camT = cam.Transform;
            s.camStart = start.Transform;
            s.camEnd = end.Transform;
            s.multiplier = Options.CameraMultiplier;
        });
        return camera;
    }

    private SceneObject BuildUi(SceneObject settings)
    {
        var canvas = Engine.Create("Canvas");
        canvas.AddComponent<Canvas>();
        Label Text(string name, SceneObject parent) => Engine.Create(name, parent).AddComponent<Label>();
        SceneObject Panel(string name, bool active)
        {
            var panel = Engine.Create(name, canvas);
            panel.AddComponent<Widget>(w => w.Fill());
            panel.SetActive(active);
            return panel;
        }

        var menu = Panel("Menu", true);
        var hud = Panel("InGame", false);
        var clear = Panel("LevelClear", false);
        var failed = Panel("LevelFailed", false);
        var bg = Panel("GameOverBG", false);
        var badge = Engine.Create("Multiplier", hud);
        var heads = Engine.Create("HeadUICanvas", canvas);
        heads.AddComponent<Widget>(w => w.Fill());

        var label = Engine.Create("HeadLabel", Templates);
        label.AddComponent<Label>(l => l.Text = "+1");
        label.AddComponent<HeadUI>();

        var coinCounter = Engine.Create("CoinCounter", hud);
        var coinAnim = coinCounter.AddComponent<Animator>(a => a.AddState(Clips.Still("Idle")).AddState(Clips.PunchScale("Pick", 0.3f, 0.2f)));

        var next = Engine.Create("Next", clear);
        clear.AddComponent<GameOverManager>(g =>
        {
            g.coinsText = Text("EarnedCoins", clear);
            g.levelText = Text("ClearLevel", clear);
            g.multiplierText = Text("Bonus", clear);
            g.nextbutton = next;
            g.coinParticles = Engine.Create("CoinBurst", clear).AddComponent<ParticleEffect>();
        });

        Engine.Create("UIManager").AddComponent<UIManager>(u =>
        {
            u.coinsText = Text("MenuCoins", menu);
            u.coinsTextIngame = Text("HudCoins", hud);
            u.levelText = Text("MenuLevel", menu);
            u.levelTextCurrent = Text("LevelCurrent", hud);
            u.levelTextNext = Text("LevelNext", hud);
            u.levelProgSlider = Engine.Create("Progress", hud).AddComponent<Slider>();
            u.menuUI = menu;
            u.inGameUI = hud;
            u.levelClearUI = clear;
            u.levelFailedUI = failed;
            u.scoreText = Text("Score", clear);
            u.gameOverBG = bg;
            u.winEffect = Engine.Create("WinFx").AddComponent<ParticleEffect>();
            u.headUICanvas = heads.Transform;
            u.headUIElement = label;
            u.CoinUIAnim = coinAnim;
            u.multiplierUI = badge;
            u.multiText = Text("MultiText", badge);
        });
        return clear;
    }

    private void BuildTrack()
    {
        SceneObject Patch(string name, int? gateColour)
        {
            var patch = Engine.Create(name, Templates);
            if (gateColour is int colour)
            {
                var gate = Engine.Create("ColorSwitch", patch);
                gate.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(8, 4, 0.5f); c.Center = new Vector3(0, 2, 0); });
                gate.AddComponent<ColorSwitch>(g =>
                {
                    g.colorId = colour;
                    g.mesh = gate.AddComponent<MeshRenderer>(m => m.SharedMaterial = new Material("gate", Color.White));
                    g.particle = gate.AddComponent<ParticleEffect>();
                });
            }

            return patch;
        }

        var opening = Options.OpeningTemplates.Select((_, i) => Patch("Opening" + i, null)).ToArray();
        var regular = Options.RegularGates.Select((c, i) => Patch("Regular" + i, c)).ToArray();

        var tile = Engine.Create("Tile", Templates);
        tile.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(6, 20, 3); c.Center = new Vector3(0, 10, 0); });
        tile.AddComponent<FinishTile>(t =>
        {
            t.particles = tile.AddComponent<ParticleEffect>();
            t.anim = Visual(tile, "TileFace", Clips.Still("Idle"), Clips.PunchScale("Uber", 0.2f, 0.3f));
            t.text = tile.AddComponent<TextMesh3D>();
            t.mesh = tile.AddComponent<MeshRenderer>(m => m.SharedMaterial = new Material("tile", Color.White));
            t.targetMat = TileLitMat;
        });

        var finish = Engine.Create("FinishArea");
        finish.AddComponent<FinishLine>();
        var tiles = Engine.Create("BonusTiles", finish);
        tiles.AddComponent<BonusTilesGen>(g =>
        {
            g.tileTemplate = tile;
            g.maxTiles = Options.BonusTiles;
            g.startZ = Options.TileStartZ;
            g.incrementZ = Options.TileIncrementZ;
        });

        var track = Engine.Create("Track");
        Engine.Create("LevelManager").AddComponent<LevelManager>(l =>
        {
            l.InitialTemplatesEasy = opening;
            l.objectTemplatesEasy = regular;
            l.InitialTemplatesHard = [.. opening.Select(o => Rename(o, "Hard"))];
            l.objectTemplatesHard = [.. regular.Select(o => Rename(o, "Hard"))];
            l.objectParent = track.Transform;
            l.patchSize = Options.PatchSize;
            l.maxPatches = Options.MaxPatches;
            l.finishLine = finish;
        });
    }

    // Hard templates are copies of the easy ones under another name, so a test can tell the sets apart.
    private SceneObject Rename(SceneObject template, string prefix)
    {
        var copy = Engine.Instantiate(template, Templates.Transform);
        copy.Name = prefix + template.Name;
        return copy;
    }

    private CollectablePiece MakePiece(string name, int colour, Vector3 position, bool obstacle, Transform? parent)
    {
        var piece = Engine.Create(name);
        if (parent is not null)
        {
            piece.Transform.SetParent(parent, keepWorldPlacement: false);
        }

        piece.Transform.LocalPosition = position;
        piece.AddComponent<Body>(b => b.IsKinematic = true);
        piece.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1, PieceHeight, 1); c.Center = new Vector3(0, PieceHeight / 2, 0); });
        var face = Engine.Create("Face", piece);
        var mesh = face.AddComponent<MeshRenderer>(m => m.Mesh = Primitives.Cube);
        var anim = face.AddComponent<Animator>(a => a.AddState(Clips.Still("Idle")).AddState(Clips.Spin("Spin", 1, 0.3f)).AddState(Clips.PunchScale("Pick", 0.3f, 0.2f)));
        var ray = Engine.Create("GroundRay", piece);
        ray.Transform.LocalPosition = new Vector3(0, 0.2f, 0.45f);
        return piece.AddComponent<CollectablePiece>(p =>
        {
            p.pieceId = colour;
            p.mesh = mesh;
            p.anim = anim;
            p.pickEffect = piece.AddComponent<ParticleEffect>();
            p.isObstacle = obstacle;
            p.groundRayT = ray.Transform;
        });
    }

    private Animator Visual(SceneObject parent, string name, params AnimationClip[] states)
    {
        var visual = Engine.Create(name, parent);
        var anim = visual.AddComponent<Animator>();
        foreach (var s in states)
        {
            anim.AddState(s);
        }

        return anim;
    }

    private AudioSource Source(SceneObject owner, string name) =>
        Engine.Create(name, owner).AddComponent<AudioSource>(s => s.Clip = new AudioClip(name, new float[22050], 44100));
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
