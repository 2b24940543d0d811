/*
 * Builds a small on-screen display as a tree of scene objects under one canvas, in a single call
 * to Build. Each element is created through Child beneath its parent, then given a widget
 * component whose callback sets its place, colour and text. The class holds only shared colours.
 * After Build returns, the play button's click handler is what carries on: it runs the caller's
 * action and updates the coin label it captured. The level, progress and switch start from fixed
 * sample values.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Desktop.Demo;

/// <summary>The demo's HUD: level badge with progress, coin counter, settings card and a play button.</summary>
internal static class DemoHud
{
    /// <summary>
    /// White at 0.92 alpha, so a little of the scene shows through the level badge and the settings
    /// card.
    /// </summary>
    private static readonly Color Panel = new(1f, 1f, 1f, 0.92f);
    // The game's one ink, so the shell's demo writes in the same dark as the game's screens.
    private static readonly Color Ink = PoleRunner.Game.Content.UiColors.Ink;
    private static readonly Color Orange = Color.FromHex("#FF8C1A");

    /// <summary>Builds the HUD; the button runs <paramref name="celebrate"/> and counts coins.</summary>
    public static void Build(Engine engine, Action celebrate)
    {
        var root = engine.Create("Canvas");
        root.AddComponent<Canvas>();
        // The root fills the canvas, giving the top-level elements the whole screen to anchor to.
        // In the At calls the first vector is that anchor: y 0 is the top edge and y 1 the bottom,
        // so offsets from the right or bottom are negative.
        var screen = root.AddComponent<Widget>(w => w.Fill());

        // Level progress at the top.
        var level = Child(engine, root, "Level");
        level.AddComponent<Image>(i => { i.At(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(330, 64)); i.Color = Panel; i.Roundness = 0.5f; });
        var levelText = Child(engine, level, "LevelText");
        levelText.AddComponent<Label>(l => { l.At(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(80, 40), new Vector2(0, 0.5f)); l.Text = "1"; l.FontSize = 30; l.Color = Orange; l.Shadow = null; });
        var bar = Child(engine, level, "Progress");
        // The fill is a fixed 0.62 of the bar; it is not computed from the levels shown on either
        // side.
        bar.AddComponent<Slider>(s => { s.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 22)); s.Value = 0.62f; s.BackgroundColor = new Color(0.85f, 0.87f, 0.92f); s.FillColor = Orange; });
        var nextText = Child(engine, level, "NextText");
        nextText.AddComponent<Label>(l => { l.At(new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(80, 40), new Vector2(1, 0.5f)); l.Text = "2"; l.FontSize = 30; l.Color = Ink; l.Shadow = null; l.Align = TextAlign.Right; });

        // Coins at the top right.
        var coins = Child(engine, root, "Coins");
        coins.AddComponent<Image>(i => { i.At(new Vector2(1, 0), new Vector2(-18, 104), new Vector2(150, 52)); i.Color = new Color(0, 0, 0, 0.35f); i.Roundness = 0.5f; });
        var coinIcon = Child(engine, coins, "CoinIcon");
        coinIcon.AddComponent<Image>(i => { i.At(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(38, 38), new Vector2(0, 0.5f)); i.Color = Color.FromHex("#FFD23F"); i.Roundness = 0.5f; });
        var coinText = Child(engine, coins, "CoinText");
        // The label is kept because the click handler rewrites it. Its starting text must match
        // the starting value of count below, or the first click would seem to add the wrong
        // amount.
        var coinLabel = coinText.AddComponent<Label>(l => { l.At(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(96, 44), new Vector2(1, 0.5f)); l.Text = "120"; l.FontSize = 30; l.Align = TextAlign.Right; });

        // A settings card with a switch and an address field.
        var card = Child(engine, root, "Card");
        card.AddComponent<Image>(i => { i.At(new Vector2(0, 0), new Vector2(18, 104), new Vector2(230, 132)); i.Color = Panel; i.Roundness = 0.14f; });
        var soundBox = Child(engine, card, "Sound");
        soundBox.AddComponent<Checkbox>(c => { c.At(new Vector2(0, 0), new Vector2(16, 14), new Vector2(40, 40)); c.IsOn = true; });
        var soundText = Child(engine, card, "SoundText");
        soundText.AddComponent<Label>(l => { l.At(new Vector2(0, 0), new Vector2(66, 14), new Vector2(150, 40)); l.Text = "Sound"; l.FontSize = 26; l.Color = Ink; l.Align = TextAlign.Left; l.Shadow = null; });
        var mail = Child(engine, card, "Mail");
        // The field is inset evenly in the 230 by 132 card: 14 + 202 leaves 14 at the right, and
        // 70 + 48 leaves 14 below.
        mail.AddComponent<TextInput>(t => { t.At(new Vector2(0, 0), new Vector2(14, 70), new Vector2(202, 48)); t.Placeholder = "your@mail.com"; t.FontSize = 22; t.BackgroundColor = new Color(0.94f, 0.95f, 0.98f); });

        // The play button near the bottom.
        var play = Child(engine, root, "Play");
        play.AddComponent<Image>(i => { i.At(new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(300, 96)); i.Color = Color.FromHex("#D9660A"); i.Roundness = 0.3f; });
        var face = Child(engine, play, "Face");
        // Size and Position come after Fill so that they have the last word. The 7 unit shift
        // upwards leaves a strip of the darker parent visible below, which reads as the button's
        // raised edge.
        face.AddComponent<Image>(i => { i.Fill(); i.Size = Vector2.Zero; i.Position = new Vector2(0, -7); i.Color = Orange; i.Roundness = 0.3f; });
        var playLabel = Child(engine, face, "PlayText");
        playLabel.AddComponent<Label>(l => { l.Fill(); l.Text = "TAP TO PLAY"; l.FontSize = 40; l.Shadow = new Color(0.55f, 0.25f, 0f, 0.6f); });
        // The handler captures this local, so the total lasts from click to click, and another
        // Build call starts again at 120.
        var count = 120;
        play.AddComponent<Button>(b =>
        {
            b.OnClick = () =>
            {
                // The action runs before the coins are counted, so if it throws, count and label
                // stay as they were. Otherwise the first click turns 120 into 125.
                celebrate();
                count += 5;
                coinLabel.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            };
        });

        var hint = Child(engine, root, "Hint");
        hint.AddComponent<Label>(l => { l.At(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(480, 36)); l.Text = "Drag to steer · collect your colour"; l.FontSize = 24; l.Color = Color.White; l.Shadow = new Color(0, 0, 0, 0.45f); });
        _ = screen;
    }

    private static SceneObject Child(Engine engine, SceneObject parent, string name) => engine.Create(name, parent);
}
