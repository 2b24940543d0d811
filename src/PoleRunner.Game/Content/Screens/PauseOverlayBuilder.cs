using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.Screens;

/// <summary>Builds the pause overlay (resume, restart) and the pause button on the running HUD.</summary>
public static class PauseOverlayBuilder
{
    /// <summary>Builds the overlay on its own canvas and puts a pause button on <paramref name="hud"/>.</summary>
    public static PauseMenu Build(Engine engine, SceneObject hud)
    {
        var ui = new UiKit(engine);
        var root = ui.Overlay("PauseUI", 40);
        ui.Shade(root, 0.62f);
        var pause = engine.Create("PauseMenu").AddComponent<PauseMenu>();
        pause.Overlay = root;

        var card = ui.Box("Card", root, UiColors.Card, UiKit.Center, Vector2.Zero, new Vector2(420, 400), 0.1f).Owner;
        ui.Box("Header", card, UiColors.Header, UiKit.Top, Vector2.Zero, new Vector2(420, 96), 0.3f);
        ui.Text("Title", card, "PAUSED", 46, UiKit.Top, new Vector2(0, 22), new Vector2(380, 56), Color.White);
        ui.Button("Resume", card, "RESUME", UiColors.Go, UiKit.Top, new Vector2(0, 140), new Vector2(320, 84), UiKit.Control(pause.Resume), 36, squeezeOnPress: true);
        ui.Button("Restart", card, "RESTART", Color.FromHex("#FF9F2E"), UiKit.Top, new Vector2(0, 256), new Vector2(320, 84), UiKit.Control(() => UIManager.Instance.Restart()), 36, squeezeOnPress: true);
        root.SetActive(false);

        // Small, in the corner above the level bar's first disc.
        var button = ui.Box("PauseButton", hud, new Color(0.1f, 0.14f, 0.32f, 0.55f), new Vector2(0, 0), new Vector2(14, 12), new Vector2(60, 60), 0.5f);
        ui.Icon("Bars", button.Owner, SettingsIcons.Pause, UiKit.Center, Vector2.Zero, new Vector2(40, 40));
        SettingsBuilder.Clickable(button, () => pause.Pause());
        return pause;
    }
}
