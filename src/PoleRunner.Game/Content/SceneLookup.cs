using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content;

/// <summary>Finds what the world, settings and feel builders attach to in a scene under construction.</summary>
public static class SceneLookup
{
    /// <summary>The scene's <see cref="UIManager"/> (its fields are set while the scene is built, before it wakes).</summary>
    public static UIManager Ui(Engine engine) =>
        engine.FindAll<UIManager>(includeInactive: true).FirstOrDefault()
        ?? throw new InvalidOperationException("The scene has no UIManager to attach the screens to; build the UI first");

    /// <summary>The game camera: the first camera in the scene.</summary>
    public static Camera? Camera(Engine engine) => engine.FindAll<Camera>(includeInactive: true).FirstOrDefault();
}
