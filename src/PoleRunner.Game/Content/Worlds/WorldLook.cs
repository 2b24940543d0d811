using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>A world's light and fog distances, applied when its scenery is shown (the colours come from the world unlock).</summary>
public sealed class WorldLook : Behaviour
{
    /// <summary>Colour of the directional light.</summary>
    public Color Light { get; set; } = Color.White;

    /// <summary>Ambient light colour.</summary>
    public Color Ambient { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Where fog begins.</summary>
    public float FogStart { get; set; } = 40;

    /// <summary>Where fog is complete.</summary>
    public float FogEnd { get; set; } = 150;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        var r = Engine.Render;
        r.LightColor = Light;
        r.AmbientColor = Ambient;
        r.FogStart = FogStart;
        r.FogEnd = FogEnd;
        r.FogEnabled = true;
    }
}
