using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content;

/// <summary>
/// The screens' theme: every colour that more than one panel or widget uses, by what it is for. The run's
/// accent, green and coin gold are tuning values (tuning.json), as the run's screens are tuned with the track.
/// </summary>
public static class UiColors
{
    /// <summary>Text and line art on light cards, and the dark of the menu's pills.</summary>
    public static readonly Color Ink = new(0.17f, 0.18f, 0.3f);

    /// <summary>The blue of panel headers, the settings gear and the controls on the settings card.</summary>
    public static readonly Color Header = Color.FromHex("#4C6FFF");

    /// <summary>Go on: the resume button and a switch that is on.</summary>
    public static readonly Color Go = Color.FromHex("#3CCB5A");

    /// <summary>The face of the settings, pause and consent cards.</summary>
    public static readonly Color Card = Color.FromHex("#F4F7FF");

    /// <summary>Quiet buttons: quit, keep, not now.</summary>
    public static readonly Color Muted = Color.FromHex("#6C7BA6");

    /// <summary>A warning: the wipe question and its button.</summary>
    public static readonly Color Warning = Color.FromHex("#FF5A4A");

    /// <summary>The plate behind a settings icon.</summary>
    public static readonly Color IconPlate = Color.FromHex("#DDE5FF");

    /// <summary>The shade over the scene behind an overlay, at <paramref name="alpha"/>.</summary>
    public static Color Dim(float alpha) => new(0.04f, 0.06f, 0.16f, alpha);
}
