using PoleRunner.Game.Content.Screens;
using PoleRunner.Game.Content.Worlds;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Audio;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Tests.Content;

/// <summary>
/// A small scene 0 for the worlds, the settings screen and the pause: the managers the flow needs (game,
/// UI with its panels, runner, sounds), the real settings screen, pause overlay and world builders over a
/// short three-world file. Preferences live in a temp folder.
/// </summary>
internal sealed class WorldsScene : IDisposable
{
    private readonly string _folder;

    public WorldsScene(Action<IPreferences>? stored = null, WorldsFile? worlds = null)
    {
        Worlds = worlds ?? ThreeWorlds();
        _folder = Path.Combine(Path.GetTempPath(), "polerunner-worlds-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost();
        Engine.ErrorMode = ErrorMode.Throw;
        Prefs = new PreferenceStore(_folder);
        stored?.Invoke(Prefs);
        Engine.SetService<IPreferences>(Prefs);
        Engine.SetService(new GameRandom(1));
        Engine.SetService<IVibration>(new NoVibration());
        Engine.SetService<IApplicationControl>(Quit);
        Engine.SetService<IAudioOutput>(new SilentAudioOutput());
        Engine.Scenes.Register(0, _ => Build());
        Engine.Scenes.LoadNow(0);
        Host.Step();
    }

    public WorldsFile Worlds { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public PreferenceStore Prefs { get; }

    public QuitFlag Quit { get; } = new();

    public Camera Camera { get; private set; } = null!;

    public SettingsScreen Settings { get; private set; } = null!;

    public PauseMenu Pause { get; private set; } = null!;

    public static WorldUnlock Unlock => WorldUnlock.Instance;

    public static UIManager Ui => UIManager.Instance;

    public static AudioManager Sounds => AudioManager.Instance;

    /// <summary>The first three shipped worlds over a short stretch of track.</summary>
    public static WorldsFile ThreeWorlds() => WorldCatalog.Shipped with
    {
        LevelToPlay = 5,
        SceneryStart = -10,
        SceneryEnd = 40,
        Worlds = WorldCatalog.Shipped.Worlds.Take(3).ToList(),
    };

    /// <summary>Finds a widget of a type on the named object anywhere in the scene.</summary>
    public T Widget<T>(string name)
        where T : Widget =>
        Engine.FindByName(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on \"{name}\"");

    /// <summary>Clicks a button found by the name of its holder (buttons made by the UI kit) or its own object.</summary>
    public void Click(string name)
    {
        var obj = Engine.FindByName(name) ?? throw new InvalidOperationException($"No object \"{name}\"");
        var button = obj.GetComponent<Button>() ?? obj.GetComponentInChildren<Button>() ?? throw new InvalidOperationException($"\"{name}\" has no button");
        Host.Click(button);
    }

    /// <summary>Shows the level-clear panel as the win sequence does (which runs the world-progress step).</summary>
    public void ShowLevelClear() => Ui.LevelCompleteDeley2();

    public void Dispose()
    {
        Engine.Time.TimeScale = 1f;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static AudioSource Source(SceneObject holder, string name)
    {
        var obj = holder.Engine.Create(name, holder);
        return obj.AddComponent<AudioSource>(a => a.Clip = new AudioClip(name, new float[4410], 44100));
    }

    private void Build()
    {
        var e = Engine;
        Camera = e.Create("Camera").AddComponent<Camera>();
        e.Create("GameManager").AddComponent<GameManager>();

        var sounds = e.Create("Sounds");
        sounds.AddComponent<AudioManager>(a =>
        {
            a.pickSound = Source(sounds, "pick");
            a.dropSound = Source(sounds, "drop");
            a.winSound = Source(sounds, "win");
            a.buttonSound = Source(sounds, "button");
            a.windowOpenSound = Source(sounds, "open");
            a.windowCloseSound = Source(sounds, "close");
            a.colorSound = Source(sounds, "color");
            a.coinCollectSound = Source(sounds, "coin");
            a.worldUnlockSound = Source(sounds, "unlock");
        });

        var runner = e.Create("Runner");
        var visual = e.Create("Visual", runner);
        var anim = visual.AddComponent<Animator>();
        anim.AddState(Clips.Still("Idle"));
        runner.AddComponent<PlayerController>(p =>
        {
            p.anim = anim;
            p.speedParticle = runner.AddComponent<ParticleEffect>();
            p.coinEffect = p.speedParticle;
            p.moveSpeed = 5;
            p.maxSpeed = 10;
        });

        var canvas = e.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<Widget>().Fill();
        SceneObject Panel(string name, bool active)
        {
            var panel = e.Create(name, canvas);
            panel.AddComponent<Widget>().Fill();
            panel.SetActive(active);
            return panel;
        }

        Label Text(SceneObject parent, string name) => e.Create(name, parent).AddComponent<Label>();

        var menu = Panel("MenuUI", true);
        var hud = Panel("InGameUI", false);
        var clear = Panel("LevelClearUI", false);
        var failed = Panel("LevelFailedUI", false);
        var multiplier = Panel("Multiplier", true);
        var coinAnim = e.Create("CoinCounter", hud).AddComponent<Animator>();
        coinAnim.AddState(Clips.Still("Pick"));
        var label = e.Create("HeadLabel", canvas);
        label.AddComponent<Label>();
        label.SetActive(false);
        canvas.AddComponent<UIManager>(u =>
        {
            u.coinsText = Text(menu, "Coins");
            u.coinsTextIngame = Text(hud, "CoinsIngame");
            u.levelText = Text(menu, "Level");
            u.levelTextCurrent = Text(hud, "LevelCurrent");
            u.levelTextNext = Text(hud, "LevelNext");
            u.levelProgSlider = e.Create("Progress", hud).AddComponent<Slider>(s => s.MaxValue = 100);
            u.menuUI = menu;
            u.inGameUI = hud;
            u.levelClearUI = clear;
            u.levelFailedUI = failed;
            u.scoreText = Text(clear, "Score");
            u.gameOverBG = Panel("GameOverBG", false);
            u.winEffect = canvas.AddComponent<ParticleEffect>();
            u.headUICanvas = canvas.Transform;
            u.headUIElement = label;
            u.CoinUIAnim = coinAnim;
            u.multiplierUI = multiplier;
            u.multiText = Text(multiplier, "Multi");
        });

        Settings = SettingsBuilder.Build(e, menu);
        Pause = PauseOverlayBuilder.Build(e, hud);
        WorldsBuilder.Build(e, clear, Camera, Worlds);
    }
}
