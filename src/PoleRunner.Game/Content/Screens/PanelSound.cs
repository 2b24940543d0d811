using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Screens;

/// <summary>Plays the window-open sound each time its panel is shown.</summary>
public sealed class PanelSound : Behaviour
{
    protected override void OnEnable() => AudioManager.Instance?.PlayWinOpen();
}
