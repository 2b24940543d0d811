/*
 * Computes the coupon sprites pixel by pixel, so neither needs an image file. Each is drawn when
 * its property is first read, and the Lazy then hands that same sprite to later readers. Both
 * generators fill an RGBA buffer row by row, four bytes a pixel, from the distance d to the
 * centre, which is 1 at the middle of an edge and more in the corners.
 */
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>The coupon feature's sprites, drawn in code: the lights' rays and a soft glow.</summary>
public static class CouponArt
{
    private static readonly Lazy<Sprite> LazyRays = new(() => Rays(256, 14));
    private static readonly Lazy<Sprite> LazyGlow = new(() => Glow(128));

    /// <summary>Golden rays from the centre, fading outward.</summary>
    public static Sprite RaysSprite => LazyRays.Value;

    /// <summary>A round white glow that fades to clear at its edge.</summary>
    public static Sprite GlowSprite => LazyGlow.Value;

    private static Sprite Rays(int size, int count)
    {
        var pixels = new byte[size * size * 4];
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var d = MathF.Sqrt((dx * dx) + (dy * dy)) / c;
                var angle = MathF.Atan2(dy, dx);
                // Cutting off the cosine's negative half leaves one lobe per period, so a count of
                // 14 gives 14 rays; a whole number keeps them unbroken where Atan2 jumps from pi
                // to -pi.
                var ray = MathF.Max(0, MathF.Cos(angle * count));
                var fade = Math.Clamp(1f - d, 0f, 1f);
                // The core ends at d = 1 / 2.2, about 0.45. Its 0 to 1 range also takes green from
                // 214 and blue from 90 up to 255 without overflowing a byte.
                var core = Math.Clamp(1f - (d * 2.2f), 0f, 1f);
                var alpha = Math.Clamp((MathF.Pow(ray, 3) * fade * 0.8f) + (core * 0.9f), 0f, 1f);
                var i = ((y * size) + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = (byte)(214 + (41 * core));
                pixels[i + 2] = (byte)(90 + (165 * core));
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }

        return new Sprite("CouponRays", Texture2D.FromRgba(size, size, pixels));
    }

    private static Sprite Glow(int size)
    {
        var pixels = new byte[size * size * 4];
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / c;
                var alpha = Math.Clamp(1f - d, 0f, 1f);
                var i = ((y * size) + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                // Squaring steepens the falloff: halfway out alpha is 0.25, stored as 63.
                pixels[i + 3] = (byte)(alpha * alpha * 255);
            }
        }

        return new Sprite("CouponGlow", Texture2D.FromRgba(size, size, pixels));
    }
}
