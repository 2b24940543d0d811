using PoleRunner.Game.Content.Feel;
using PoleRunner.Game.Content.Run;
using PoleRunner.Game.Content.Screens;

namespace PoleRunner.Game.Content;

/// <summary>What <see cref="SceneZero.Build"/> made, for a step after it that drives the scene, as a developer entry does.</summary>
public sealed record SceneZeroView(
    RunScreensView Screens,
    SettingsScreen Settings,
    PauseMenu Pause,
    WorldUnlock Worlds,
    LevelManager Level,
    PatchStreamer Streamer,
    FeelDirector Feel);
