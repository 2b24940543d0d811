using PoleRunner.Game.Content.Feel;
using PoleRunner.Game.Content.Run;
using PoleRunner.Game.Content.Screens;

namespace PoleRunner.Game.Content;

/// <summary>
/// What <see cref="SceneZero.Build"/> made that a step after it drives, as a developer entry does: the run's
/// screens, the settings and pause screens, the worlds' step, the level with its patch streamer, the feel.
/// </summary>
public sealed record SceneZeroView(
    RunScreensView Screens,
    SettingsScreen Settings,
    PauseMenu Pause,
    WorldUnlock Worlds,
    LevelManager Level,
    PatchStreamer Streamer,
    FeelDirector Feel);
