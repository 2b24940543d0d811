using PoleRunner.Platform.Services;

namespace PoleRunner.Platform.Rendering;

/// <summary>
/// The player's graphics quality choice: <see cref="Auto"/> lets the renderer trade multisampling, shadows
/// and then resolution for a held frame rate; <see cref="High"/> always draws the full look; <see cref="Low"/>
/// always draws the cheap one.
/// </summary>
public enum GraphicsQuality
{
    Auto,
    High,
    Low,
}

/// <summary>Where the choice lives in the preference store, and its names there.</summary>
public static class GraphicsQualitySetting
{
    /// <summary>Preference key (a string: "Auto", "High" or "Low"; Auto when missing or unknown).</summary>
    public const string Key = "Graphics";

    /// <summary>The stored choice.</summary>
    public static GraphicsQuality Read(IPreferences prefs) => prefs.GetString(Key, nameof(GraphicsQuality.Auto)) switch
    {
        nameof(GraphicsQuality.High) => GraphicsQuality.High,
        nameof(GraphicsQuality.Low) => GraphicsQuality.Low,
        _ => GraphicsQuality.Auto,
    };

    /// <summary>Stores a choice.</summary>
    public static void Write(IPreferences prefs, GraphicsQuality quality) => prefs.SetString(Key, quality switch
    {
        GraphicsQuality.High => nameof(GraphicsQuality.High),
        GraphicsQuality.Low => nameof(GraphicsQuality.Low),
        _ => nameof(GraphicsQuality.Auto),
    });
}
