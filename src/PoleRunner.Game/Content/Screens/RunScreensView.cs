using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Screens;

/// <summary>
/// What <see cref="RunScreensBuilder"/> made: the level's state manager, the canvas the screens share and the
/// panels other screens attach to (the menu takes the settings gear, the HUD the pause button, the
/// level-clear panel the world progress).
/// </summary>
public sealed record RunScreensView(UIManager Manager, SceneObject Canvas, SceneObject Menu, SceneObject Hud, SceneObject LevelClear, SceneObject LevelFailed);
