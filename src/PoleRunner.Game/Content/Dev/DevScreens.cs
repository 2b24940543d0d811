using PoleRunner.Game.Content.Screens;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;

namespace PoleRunner.Game.Content.Dev;

/// <summary>
/// Developer entries that open scene 0 on one of this area's screens, for looking at them and taking
/// pictures: "settings" (the settings screen), "pause" (a paused run), "clear" (the level-clear panel with
/// the world progress step) and "unlock" (the same, one level short of the next world). Only the first
/// load is affected; the next level is a plain one.
/// </summary>
public static class DevScreens
{
    /// <summary>The entry names.</summary>
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { "settings", "pause", "clear", "unlock" };

    /// <summary>Registers scene 0 so that its first load opens on the named screen.</summary>
    public static void Register(Engine engine, string name)
    {
        var first = true;
        engine.Scenes.Register(SceneZero.Index, e =>
        {
            SceneZero.Build(e);
            if (first)
            {
                first = false;
                e.Create("DevScreen").AddComponent<DevScreen>(d => d.Screen = name);
            }
        });
    }

    /// <summary>Drives the scene to the screen over its first frames, as a player would get there.</summary>
    private sealed class DevScreen : Behaviour
    {
        private int _frame;

        public string Screen { get; set; } = "";

        protected override void OnStart()
        {
            if (Screen == "unlock" && WorldUnlock.Instance is { } unlock)
            {
                unlock.nextProgress = unlock.levelToPlay - 1;
                unlock.nextSlider.Value = unlock.nextProgress;
                Engine.GetService<IPreferences>().SetFloat(WorldUnlock.ProgressKey, unlock.nextProgress);
            }
        }

        protected override void OnUpdate()
        {
            _frame++;
            switch (Screen)
            {
                case "settings" when _frame == 1:
                    Engine.FindFirst<SettingsScreen>()?.Open();
                    Enabled = false;
                    break;
                case "pause" or "clear" or "unlock" when _frame == 1:
                    UIManager.Instance.StartGamePressed();
                    break;
                case "pause" when _frame == 10:
                    Engine.FindFirst<PauseMenu>()?.Pause();
                    Enabled = false;
                    break;
                case "clear" or "unlock" when _frame == 3:
                    // A win straight away: the panel and the world step follow 2 s later.
                    PoleStack.Instance.atEnd = true;
                    UIManager.Instance.LevelComplete();
                    Enabled = false;
                    break;
            }
        }
    }
}
