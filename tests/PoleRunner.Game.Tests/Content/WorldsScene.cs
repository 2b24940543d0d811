using PoleRunner.Game.Content;
using PoleRunner.Game.Content.Screens;
using PoleRunner.Game.Content.Worlds;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Tests.Content;

/// <summary>
/// The real scene 0 over a short three-world file (the shipped tuning and patches), one frame in, for the
/// worlds, the settings screen and the pause. Preferences live in a temp folder.
/// </summary>
internal sealed class WorldsScene : IDisposable
{
    private readonly ContentGame _game;

    public WorldsScene(Action<IPreferences>? stored = null, WorldsFile? worlds = null)
    {
        Worlds = worlds ?? ThreeWorlds();
        var shipped = SceneContent.Shipped;
        _game = new ContentGame(stored: stored, content: shipped with { Worlds = Worlds });
        Host.Step();
    }

    public WorldsFile Worlds { get; }

    public HeadlessHost Host => _game.Host;

    public Engine Engine => _game.Engine;

    public PreferenceStore Prefs => (PreferenceStore)_game.Prefs;

    public QuitFlag Quit => (QuitFlag)_game.Devices.Control;

    public Camera Camera => Engine.MainCamera!;

    public SettingsScreen Settings => Engine.FindAll<SettingsScreen>(includeInactive: true).First();

    public PauseMenu Pause => Engine.FindAll<PauseMenu>(includeInactive: true).First();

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
        where T : Widget => _game.Widget<T>(name);

    /// <summary>Clicks a button found by the name of its holder (buttons made by the UI kit) or its own object.</summary>
    public void Click(string name) => _game.Click(name);

    /// <summary>Shows the level-clear panel as the win sequence does (which runs the world-progress step).</summary>
    public void ShowLevelClear() => Ui.LevelCompleteDeley2();

    public void Dispose() => _game.Dispose();
}
