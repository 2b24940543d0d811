using System.Numerics;
using PoleRunner.Game.Content.Worlds;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.Settings;

/// <summary>Builds the pause overlay (resume, restart) and the pause button on the running HUD.</summary>
public static class PauseOverlayBuilder
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>Builds the overlay and puts a pause button on the scene's running HUD.</summary>
    public static PauseMenu Build(Engine engine) => Build(engine, SceneLookup.Ui(engine).inGameUI);

    /// <summary>Builds the overlay on its own canvas and puts a pause button on <paramref name="hud"/>.</summary>
    public static PauseMenu Build(Engine engine, SceneObject hud)
    {
        var root = engine.Create("PauseUI");
        root.AddComponent<Canvas>(c => c.SortOrder = 40);
        root.AddComponent<Widget>().Fill();
        var dim = UiKit.Image(engine, root, "Dim", Center, Vector2.Zero, Vector2.Zero, new Color(0.04f, 0.06f, 0.16f, 0.62f));
        dim.Fill();
        dim.RaycastTarget = true;
        var pause = engine.Create("PauseMenu").AddComponent<PauseMenu>();
        pause.Overlay = root;

        var card = UiKit.Image(engine, root, "Card", Center, Vector2.Zero, new Vector2(420, 400), Color.FromHex("#F4F7FF"), 0.1f).Owner;
        UiKit.Image(engine, card, "Header", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(420, 96), Color.FromHex("#4C6FFF"), 0.3f);
        UiKit.Label(engine, card, "Title", "PAUSED", new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(380, 56), 46, Color.White);
        UiKit.Button(engine, card, "Resume", "RESUME", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(320, 84), Color.FromHex("#3CCB5A"), SettingsBuilder.Control(pause.Resume), 36);
        UiKit.Button(engine, card, "Restart", "RESTART", new Vector2(0.5f, 0), new Vector2(0, 256), new Vector2(320, 84), Color.FromHex("#FF9F2E"), SettingsBuilder.Control(() => UIManager.Instance.Restart()), 36);
        root.SetActive(false);

        // Small, in the corner above the level bar's first disc.
        var button = UiKit.Image(engine, hud, "PauseButton", new Vector2(0, 0), new Vector2(14, 12), new Vector2(60, 60), new Color(0.1f, 0.14f, 0.32f, 0.55f), 0.5f);
        UiKit.Image(engine, button.Owner, "Bars", Center, Vector2.Zero, new Vector2(40, 40), Color.White, 0, SettingsIcons.Pause);
        SettingsBuilder.Clickable(button, pause.Pause);
        return pause;
    }
}
