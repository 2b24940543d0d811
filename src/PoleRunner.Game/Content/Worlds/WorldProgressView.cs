using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>
/// The world progress card on the level-clear panel: a bar toward the next world, the next world's icon on a
/// plate, the shine, and a title that announces the unlock. The card is the slider's own object, hidden until a
/// level is won.
/// </summary>
public sealed record WorldProgressView(Slider Slider, Image Icon, SceneObject Shine, Label Title)
{
    /// <summary>The card's title while the next world is locked.</summary>
    public const string NextCaption = "NEXT WORLD";

    /// <summary>The card's title once the next world is unlocked.</summary>
    public const string UnlockedCaption = "NEW WORLD UNLOCKED!";

    /// <summary>Size of the card in reference units.</summary>
    public static readonly Vector2 CardSize = new(460, 150);

    // The title and the bar end where the shine's rays, at their longest, leave clear space before them.
    private const float TextWidth = 250;
    private const float RaysSize = 170;

    private static readonly Lazy<Sprite> RaysSprite = new(PaintRays);
    private static readonly Lazy<Sprite> PlateSprite = new(PaintPlate);

    /// <summary>Builds the card under <paramref name="panel"/>, centred at <paramref name="anchor"/> of it.</summary>
    public static WorldProgressView Build(Engine engine, SceneObject panel, Vector2 anchor, Vector2 position)
    {
        var ui = new UiKit(engine);
        var card = engine.Create("WorldProgress", panel);
        var slider = card.AddComponent<Slider>(s =>
        {
            s.BackgroundColor = Color.Clear;
            s.FillColor = Color.Clear;
            s.Interactable = false;
        });
        slider.At(anchor, position, CardSize, UiKit.Center);
        card.SetActive(false);

        var center = UiKit.Center;
        ui.Box("Card", card, new Color(0.05f, 0.08f, 0.2f, 0.35f), center, new Vector2(0, 6), CardSize, 0.22f);
        ui.Box("CardFace", card, Color.FromHex("#2B3A7A").WithAlpha(0.92f), center, Vector2.Zero, CardSize, 0.22f);
        ui.Box("BarTrack", card, Color.FromHex("#111A3D"), new Vector2(0, 0.5f), new Vector2(26, 22), new Vector2(TextWidth, 38), 0.5f);
        var fill = ui.Box("BarFill", card, Color.FromHex("#FFC23C"), new Vector2(0, 0.5f), new Vector2(30, 22), new Vector2(TextWidth - 8, 30), 0.5f);
        fill.FillMode = FillMode.Horizontal;
        var count = ui.Text("Count", card, "0 / 5", 24, new Vector2(0, 0.5f), new Vector2(26, 22), new Vector2(TextWidth, 38), Color.White);
        card.AddComponent<SliderFillView>(v =>
        {
            v.Slider = slider;
            v.Fill = fill;
            v.Caption = count;
        });

        var iconAnchor = new Vector2(1, 0.5f);
        var iconPos = new Vector2(-76, 0);
        var plate = ui.Icon("IconPlate", card, PlateSprite.Value, iconAnchor, iconPos, new Vector2(124, 124));
        plate.Pivot = center;
        var shineObj = engine.Create("Shine", card);
        var rays = shineObj.AddComponent<Image>(i =>
        {
            i.Sprite = RaysSprite.Value;
            i.Color = Color.FromHex("#FFF3B0");
        });
        rays.At(iconAnchor, iconPos, new Vector2(RaysSize, RaysSize), center);
        var icon = ui.Box("Icon", card, Color.Black, iconAnchor, iconPos, new Vector2(100, 100), 0);
        icon.Pivot = center;
        var confetti = engine.Create("Confetti", card);
        confetti.AddComponent<Widget>().At(iconAnchor, iconPos, new Vector2(10, 10), center);
        confetti.AddComponent<UiConfetti>();
        confetti.SetActive(false);

        // Last, so drawn over the confetti; it ends before the rays reach and shrinks rather than run under them.
        var title = ui.Text("WorldTitle", card, NextCaption, 27, new Vector2(0, 0), new Vector2(28, 22), new Vector2(TextWidth, 40), Color.FromHex("#FFE27A"), TextAlign.Left);
        title.ShrinkToFit = true;
        shineObj.AddComponent<ShinePulse>(p =>
        {
            p.Rays = rays;
            p.Icon = icon;
            p.Confetti = confetti;
            p.Title = title;
        });
        return new WorldProgressView(slider, icon, shineObj, title);
    }

    private static Sprite PaintRays() => new("Shine", IconCanvas.Painted("Shine", 256, 256, c =>
    {
        const int rays = 12;
        for (var i = 0; i < rays; i++)
        {
            var a = (i * 2 * MathF.PI / rays) - MathF.PI;
            var b = a + (MathF.PI / rays * 0.9f);
            c.Arc(128, 128, 30, 126, a, b, new Color(1, 1, 1, 0.55f));
        }

        c.Circle(128, 128, 70, new Color(1, 1, 1, 0.5f));
        c.Circle(128, 128, 52, new Color(1, 1, 1, 0.6f));
    }));

    private static Sprite PaintPlate() => new("IconPlate", IconCanvas.Painted("IconPlate", 128, 128, c =>
    {
        c.Circle(64, 66, 62, new Color(0, 0, 0, 0.25f));
        c.Circle(64, 62, 60, Color.FromHex("#FFFFFF"));
        c.Circle(64, 62, 53, Color.FromHex("#DDE6FF"));
    }));
}
