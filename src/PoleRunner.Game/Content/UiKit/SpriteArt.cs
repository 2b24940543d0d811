using System.Collections.Concurrent;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content;

/// <summary>Small sprites drawn in code: round icons for the switches and the coin.</summary>
public static class SpriteArt
{
    // Every level builds its screens again; the same disc is painted (and uploaded) once per process.
    private static readonly ConcurrentDictionary<(string Name, Color Fill, Color Ring, int Size, bool Slash), Sprite> Discs = new();

    /// <summary>A filled disc with a soft edge and an inner ring (one sprite per process for the same arguments).</summary>
    public static Sprite Disc(string name, Color fill, Color ring, int size = 64, bool slash = false) =>
        Discs.GetOrAdd((name, fill, ring, size, slash), static key => PaintDisc(key.Name, key.Fill, key.Ring, key.Size, key.Slash));

    private static Sprite PaintDisc(string name, Color fill, Color ring, int size, bool slash)
    {
        var pixels = new byte[size * size * 4];
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / c;
                var alpha = Math.Clamp((1f - d) * c / 1.5f, 0f, 1f);
                var onSlash = slash && d < 0.7f && MathF.Abs((x - c) - (y - c)) < size * 0.06f;
                var color = (d > 0.62f && d < 0.78f) || onSlash ? ring : fill;
                // A lighter top half gives the disc a little depth.
                var shade = 1f + (0.12f * (1f - (y / (float)size)));
                var i = ((y * size) + x) * 4;
                pixels[i] = ToByte(color.R * shade);
                pixels[i + 1] = ToByte(color.G * shade);
                pixels[i + 2] = ToByte(color.B * shade);
                pixels[i + 3] = ToByte(alpha * color.A);
            }
        }

        return new Sprite(name, Texture2D.FromRgba(size, size, pixels));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
