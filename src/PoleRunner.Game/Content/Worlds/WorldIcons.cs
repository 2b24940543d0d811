using System.Numerics;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>
/// Paints each world's icon: the world's emblem on a transparent ground, so the black tint of a locked
/// world leaves a recognisable silhouette, and inside a disc, so no corner of it sticks out of a round badge.
/// </summary>
public static class WorldIcons
{
    /// <summary>Side of an icon in pixels.</summary>
    public const int Size = 128;

    /// <summary>Radius of the disc the emblem is painted in, so that it sits inside a round badge.</summary>
    public const float BadgeRadius = 60;

    /// <summary>The icon sprite of a world.</summary>
    public static Sprite Paint(WorldDefinition world)
    {
        var main = Color.FromHex(world.IconColors[0]);
        var second = Color.FromHex(world.IconColors[1]);
        var name = $"WorldIcon_{world.Name}";
        return new Sprite(name, IconCanvas.Painted(name, Size, Size, c =>
        {
            c.Clip = InBadge;
            switch (world.Icon)
            {
                case "city": City(c, main, second); break;
                case "desert": Desert(c, main, second); break;
                case "snow": Snow(c, main, second); break;
                default: Candy(c, main, second); break;
            }
        }));
    }

    /// <summary>Whether a point of the icon lies in the badge's disc.</summary>
    public static bool InBadge(float x, float y)
    {
        const float middle = Size / 2f;
        return ((x - middle) * (x - middle)) + ((y - middle) * (y - middle)) <= BadgeRadius * BadgeRadius;
    }

    private static void City(IconCanvas c, Color main, Color second)
    {
        var window = Color.FromHex("#FFE58A");
        c.Circle(94, 30, 16, Color.FromHex("#FFC93C"));
        (float X, float W, float H, Color Tone)[] towers =
        [
            (10, 30, 62, main * 0.85f),
            (38, 34, 96, main),
            (74, 26, 48, main * 0.9f),
            (96, 24, 74, second),
        ];
        foreach (var (x, w, h, tone) in towers)
        {
            var top = 120 - h;
            c.Rect(x, top, w, h, tone, 3);
            for (var wy = top + 8; wy < 108; wy += 13)
            {
                for (var wx = x + 5; wx + 6 <= x + w - 4; wx += 10)
                {
                    c.Rect(wx, wy, 6, 7, window, 1.5f);
                }
            }
        }

        c.Rect(4, 118, 120, 6, second * 0.7f, 3);
    }

    private static void Desert(IconCanvas c, Color main, Color second)
    {
        c.Circle(92, 34, 18, Color.FromHex("#FF8A3D"));
        c.Clip = (x, y) => y <= 122 && InBadge(x, y);
        c.Circle(34, 150, 58, second * 0.95f);
        c.Circle(104, 156, 56, second);
        c.Clip = InBadge;
        c.Rect(52, 26, 22, 90, main, 11);
        c.Rect(26, 52, 16, 40, main, 8);
        c.Rect(30, 80, 26, 14, main, 7);
        c.Rect(84, 40, 16, 38, main, 8);
        c.Rect(70, 66, 26, 14, main, 7);
        var line = main * 0.75f;
        c.Line(new Vector2(63, 34), new Vector2(63, 108), 2.5f, line);
    }

    private static void Snow(IconCanvas c, Color main, Color second)
    {
        var snow = Color.FromHex("#FFFFFF");
        c.Rect(46, 100, 12, 20, Color.FromHex("#7A4E2D"), 2);
        (float Top, float Half, float Bottom)[] tiers = [(10, 26, 46), (32, 36, 76), (56, 46, 106)];
        foreach (var (top, half, bottom) in tiers)
        {
            c.Polygon(main, new(52, top), new(52 + half, bottom), new(52 - half, bottom));
            c.Polygon(snow, new(52, top), new(52 + (half * 0.35f), top + ((bottom - top) * 0.35f)), new(52, top + ((bottom - top) * 0.28f)), new(52 - (half * 0.35f), top + ((bottom - top) * 0.35f)));
        }

        c.Circle(100, 100, 18, snow);
        c.Circle(100, 72, 13, snow);
        c.Circle(96, 70, 2, Color.FromHex("#2B2B3A"));
        c.Circle(104, 70, 2, Color.FromHex("#2B2B3A"));
        c.Polygon(Color.FromHex("#FF8A1F"), new(100, 74), new(112, 77), new(100, 79));
        c.Rect(86, 84, 28, 5, second, 2.5f);
    }

    private static void Candy(IconCanvas c, Color main, Color second)
    {
        c.Rect(58, 64, 12, 60, Color.FromHex("#FFFFFF"), 6);
        c.Circle(64, 52, 44, main);
        c.Spiral(64, 52, 40, 12, second);
        c.Circle(48, 34, 7, Color.FromHex("#FFFFFF").WithAlpha(0.6f));
    }
}
