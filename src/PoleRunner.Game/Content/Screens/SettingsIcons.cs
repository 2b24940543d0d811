/*
 * Draws each icon with shapes on an IconCanvas and wraps the result in a Sprite. The public
 * properties read a Lazy, so an icon is painted at its first use and the same sprite is returned
 * from then on. Shapes are given in canvas pixels with y pointing down, and later shapes cover
 * earlier ones, so the order of the drawing calls matters. The gear alone needs a hole, which
 * Punch makes by copying the finished canvas.
 */
using System.Numerics;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.Screens;

/// <summary>The settings screen's icons, painted in code once per process.</summary>
public static class SettingsIcons
{
    /// <summary>
    /// Used for both the pill and the cross on its knob, so the mark looks cut through to the pill.
    /// </summary>
    private static readonly Color SwitchedOff = Color.FromHex("#9AA3B5");
    private static readonly Color Glass = Color.FromHex("#BFD0FF");
    /// <summary>
    /// Lazy runs its painter once even when several threads ask at the same time. If the painter
    /// throws, the exception is kept and thrown again at each later read.
    /// </summary>
    private static readonly Lazy<Sprite> OnSprite = new(() => Toggle(true));
    private static readonly Lazy<Sprite> OffSprite = new(() => Toggle(false));
    private static readonly Lazy<Sprite> GearSprite = new(PaintGear);
    private static readonly Lazy<Sprite> SpeakerSprite = new(PaintSpeaker);
    private static readonly Lazy<Sprite> PhoneSprite = new(PaintPhone);
    private static readonly Lazy<Sprite> ScreenSprite = new(PaintScreen);
    private static readonly Lazy<Sprite> PauseSprite = new(PaintPause);
    private static readonly Lazy<Sprite> CloseSprite = new(PaintClose);

    /// <summary>A switch turned on: a green pill, knob on the right, a tick.</summary>
    public static Sprite On => OnSprite.Value;

    /// <summary>A switch turned off: a grey pill, knob on the left, a cross.</summary>
    public static Sprite Off => OffSprite.Value;

    /// <summary>The gear that opens the settings.</summary>
    public static Sprite Gear => GearSprite.Value;

    /// <summary>A loudspeaker with sound waves.</summary>
    public static Sprite Speaker => SpeakerSprite.Value;

    /// <summary>A buzzing phone.</summary>
    public static Sprite Phone => PhoneSprite.Value;

    /// <summary>Two bars: pause.</summary>
    public static Sprite Pause => PauseSprite.Value;

    /// <summary>A screen on a stand: graphics.</summary>
    public static Sprite Screen => ScreenSprite.Value;

    /// <summary>A cross: close.</summary>
    public static Sprite Close => CloseSprite.Value;

    private static Sprite Toggle(bool on)
    {
        // The two states need different names, because the name goes to the painting call as well
        // as to the sprite.
        var name = on ? "SwitchOn" : "SwitchOff";
        return new Sprite(name, IconCanvas.Painted(name, 160, 80, c => PaintToggle(c, on)));
    }

    private static void PaintToggle(IconCanvas c, bool on)
    {
        var body = on ? UiColors.Go : SwitchedOff;
        // The shadow is the pill's shape moved 4 down, and ends at 78 of the canvas's 80. A radius
        // of 36, half the height, makes the ends fully round.
        c.Rect(2, 6, 156, 72, new Color(0, 0, 0, 0.25f), 36);
        c.Rect(2, 2, 156, 72, body, 36);
        // The centres lie 40 to each side of the middle at 80. With a radius of 30 the knob spans
        // 90 to 150 when on and 10 to 70 when off, inside the pill both ways.
        var knobX = on ? 120f : 40f;
        c.Circle(knobX, 40, 30, new Color(0, 0, 0, 0.2f));
        c.Circle(knobX, 37, 30, Color.White);
        var mark = on ? UiColors.Go : SwitchedOff;
        if (on)
        {
            c.Line(new Vector2(106, 38), new Vector2(116, 48), 7, mark);
            c.Line(new Vector2(116, 48), new Vector2(134, 28), 7, mark);
        }
        else
        {
            // The cross spans 30 to 50 and 27 to 47, so its middle is (40, 37), the centre of the
            // white knob.
            c.Line(new Vector2(30, 27), new Vector2(50, 47), 7, mark);
            c.Line(new Vector2(50, 27), new Vector2(30, 47), 7, mark);
        }
    }

    private static Sprite PaintGear() => new("Gear", IconCanvas.Painted("Gear", 128, 128, () =>
    {
        var c = new IconCanvas(128, 128);
        const int teeth = 8;
        for (var i = 0; i < teeth; i++)
        {
            // Eight teeth, 45 degrees apart. For i = 2 the angle is 90 degrees, so the tooth runs
            // from (64, 94) to (64, 114).
            var a = i * 2 * MathF.PI / teeth;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Line(new Vector2(64, 64) + (dir * 30), new Vector2(64, 64) + (dir * 50), 22, Color.White);
        }

        // Covers the teeth's inner ends, which start 30 from the centre, and joins them into one
        // body of radius 40.
        c.Circle(64, 64, 40, Color.White);
        // Has to come last: anything painted afterwards could fill the hole again.
        return Punch(c, 64, 64, 17);
    }));

    private static Sprite PaintSpeaker() => new("Speaker", IconCanvas.Painted("Speaker", 128, 128, () =>
    {
        var c = new IconCanvas(128, 128);
        c.Rect(18, 46, 26, 36, UiColors.Ink, 4);
        c.Polygon(UiColors.Ink, new(36, 46), new(68, 20), new(68, 108), new(36, 82));
        // Two sound waves around the same centre, 8 thick and 8 apart, each spanning about 52
        // degrees above and below the horizontal.
        c.Arc(70, 64, 18, 26, -0.9f, 0.9f, UiColors.Ink);
        c.Arc(70, 64, 34, 42, -0.9f, 0.9f, UiColors.Ink);
        return c;
    }));

    private static Sprite PaintPhone() => new("Phone", IconCanvas.Painted("Phone", 128, 128, () =>
    {
        var c = new IconCanvas(128, 128);
        c.Rect(40, 14, 48, 100, UiColors.Ink, 10);
        c.Rect(46, 24, 36, 74, Glass, 4);
        c.Circle(64, 106, 4, Glass);
        foreach (var side in new[] { -1f, 1f })
        {
            // The zigzag starts 36 from the middle and swings 8 further out: x runs 100 to 108 on
            // the right and 28 to 20 on the left, clear of the body, which spans 40 to 88.
            var x = 64 + (side * 36);
            c.Line(new Vector2(x, 40), new Vector2(x + (side * 8), 50), 6, UiColors.Ink);
            c.Line(new Vector2(x + (side * 8), 50), new Vector2(x, 60), 6, UiColors.Ink);
            c.Line(new Vector2(x, 60), new Vector2(x + (side * 8), 70), 6, UiColors.Ink);
            c.Line(new Vector2(x + (side * 8), 70), new Vector2(x, 80), 6, UiColors.Ink);
        }

        return c;
    }));

    private static Sprite PaintScreen() => new("Screen", IconCanvas.Painted("Screen", 128, 128, c =>
    {
        c.Rect(14, 22, 100, 70, UiColors.Ink, 10);
        c.Rect(22, 30, 84, 54, Glass, 4);
        // Painted after the glass, and inside its 30 to 84 height, so the hills appear as a
        // picture on the screen.
        c.Polygon(Color.FromHex("#FFD23F"), new(40, 76), new(58, 50), new(70, 64), new(80, 54), new(96, 76));
        // The stand starts at 92, where the screen ends (22 + 70), and runs 2 into the foot at
        // 104, so no gap shows.
        c.Rect(56, 92, 16, 14, UiColors.Ink);
        c.Rect(38, 104, 52, 10, UiColors.Ink, 5);
    }));

    private static Sprite PaintPause() => new("Pause", IconCanvas.Painted("Pause", 128, 128, () =>
    {
        var c = new IconCanvas(128, 128);
        // The bars span 36 to 56 and 72 to 92, so they mirror each other around the middle at 64.
        c.Rect(36, 28, 20, 72, Color.White, 6);
        c.Rect(72, 28, 20, 72, Color.White, 6);
        return c;
    }));

    private static Sprite PaintClose() => new("Close", IconCanvas.Painted("Close", 128, 128, () =>
    {
        var c = new IconCanvas(128, 128);
        c.Line(new Vector2(38, 38), new Vector2(90, 90), 18, Color.White);
        c.Line(new Vector2(90, 38), new Vector2(38, 90), 18, Color.White);
        return c;
    }));

    // Painting is "over", so a hole is cut by rebuilding the canvas without the disc.
    private static IconCanvas Punch(IconCanvas source, float cx, float cy, float r)
    {
        // The source is only read; the caller must use the returned canvas.
        var c = new IconCanvas(source.Width, source.Height);
        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                var p = source.Pixel(x, y);
                // Measured from the pixel's middle, hence the 0.5, so the hole is even on all
                // sides.
                var d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
                // Gives the hole a soft edge one pixel wide. With r = 17, a pixel 16.5 away keeps
                // nothing, one at 17 keeps half its alpha and one at 17.5 keeps all.
                var keep = Math.Clamp(d - r + 0.5f, 0f, 1f);
                // Pixels in the hole, or transparent in the source, are skipped and stay as the
                // new canvas began.
                if (p.A * keep > 0)
                {
                    c.Rect(x, y, 1, 1, p.WithAlpha(p.A * keep));
                }
            }
        }

        return c;
    }
}
