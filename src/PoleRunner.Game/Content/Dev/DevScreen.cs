using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;

namespace PoleRunner.Game.Content.Dev;

/// <summary>
/// Developer entry for one screen: drives scene 0 over its first frames to "settings" (the settings screen),
/// "pause" (a paused run), "clear" (the level-clear panel with the world step), "unlock" (the same, one
/// level short of the next world) or "failed" (the failed panel after a wall), as a player would get there.
/// </summary>
public sealed class DevScreen : Behaviour
{
    private int _frame;

    public string Screen { get; set; } = "";

    /// <summary>The scene the entry drives.</summary>
    public SceneZeroView Scene { get; set; } = null!;

    protected override void OnStart()
    {
        if (Screen == "unlock")
        {
            var unlock = Scene.Worlds;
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
                Scene.Settings.Open();
                Enabled = false;
                break;
            case "pause" or "clear" or "unlock" or "failed" when _frame == 1:
                Scene.Screens.Manager.StartGamePressed();
                break;
            case "pause" when _frame == 10:
                Scene.Pause.Pause();
                Enabled = false;
                break;
            case "clear" or "unlock" when _frame == 3:
                // A win straight away: the panel and the world step follow 2 s later.
                PoleStack.Instance.atEnd = true;
                Scene.Screens.Manager.LevelComplete();
                Enabled = false;
                break;
            case "failed" when _frame == 3:
                // As the picker reports a wall; the panel follows 2 s later.
                Scene.Screens.Manager.LevelFailed(FailCause.Wall, null);
                Enabled = false;
                break;
        }
    }
}
