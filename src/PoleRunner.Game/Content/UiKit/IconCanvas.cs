using System.Numerics;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content;

/// <summary>
/// A small software painter for icons made in code: shapes are filled with 4x4 supersampling so their
/// edges come out smooth, and painted over what is there (alpha blending). Coordinates are pixels with
/// the origin at the top left.
/// </summary>
public sealed class IconCanvas
{
    private const int Samples = 4;
    private readonly float[] _rgba;

    /// <summary>A transparent canvas.</summary>
    public IconCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>When set, only points where it holds are painted.</summary>
    public Func<float, float, bool>? Clip { get; set; }

    /// <summary>Fills a disc.</summary>
    public IconCanvas Circle(float cx, float cy, float r, Color color) =>
        Fill(cx - r, cy - r, cx + r, cy + r, color, (x, y) => ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= r * r);

    /// <summary>Fills a ring between two radii.</summary>
    public IconCanvas Ring(float cx, float cy, float inner, float outer, Color color) =>
        Fill(cx - outer, cy - outer, cx + outer, cy + outer, color, (x, y) =>
        {
            var d = ((x - cx) * (x - cx)) + ((y - cy) * (y - cy));
            return d <= outer * outer && d >= inner * inner;
        });

    /// <summary>Fills a ring sector between two angles (radians, 0 = right, clockwise on screen).</summary>
    public IconCanvas Arc(float cx, float cy, float inner, float outer, float from, float to, Color color)
    {
        if (to - from >= MathF.PI)
        {
            return Fill(cx - outer, cy - outer, cx + outer, cy + outer, color, (x, y) =>
            {
                var d = ((x - cx) * (x - cx)) + ((y - cy) * (y - cy));
                if (d > outer * outer || d < inner * inner)
                {
                    return false;
                }

                var a = MathF.Atan2(y - cy, x - cx);
                return a >= from && a <= to;
            });
        }

        // A wedge narrower than half a turn is the side of both edges that faces the other: two cross
        // products instead of an arctangent for each of the sixteen samples of every pixel.
        var (fromSin, fromCos) = MathF.SinCos(from);
        var (toSin, toCos) = MathF.SinCos(to);
        return Fill(cx - outer, cy - outer, cx + outer, cy + outer, color, (x, y) =>
        {
            var dx = x - cx;
            var dy = y - cy;
            var d = (dx * dx) + (dy * dy);
            if (d > outer * outer || d < inner * inner)
            {
                return false;
            }

            return (fromCos * dy) - (fromSin * dx) >= 0 && (dx * toSin) - (dy * toCos) >= 0;
        });
    }

    /// <summary>Fills an arm of a spiral inside a disc: <paramref name="pitch"/> pixels between turns, half of each band painted.</summary>
    public IconCanvas Spiral(float cx, float cy, float r, float pitch, Color color) =>
        Fill(cx - r, cy - r, cx + r, cy + r, color, (x, y) =>
        {
            var dx = x - cx;
            var dy = y - cy;
            var d = MathF.Sqrt((dx * dx) + (dy * dy));
            if (d > r)
            {
                return false;
            }

            var phase = (d / pitch) - (MathF.Atan2(dy, dx) / (2 * MathF.PI));
            return phase - MathF.Floor(phase) < 0.5f;
        });

    /// <summary>Fills a rectangle with rounded corners (radius in pixels).</summary>
    public IconCanvas Rect(float x, float y, float w, float h, Color color, float radius = 0) =>
        Fill(x, y, x + w, y + h, color, (px, py) =>
        {
            if (px < x || px > x + w || py < y || py > y + h)
            {
                return false;
            }

            var r = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
            if (r <= 0)
            {
                return true;
            }

            var qx = MathF.Max(MathF.Max(x + r - px, px - (x + w - r)), 0);
            var qy = MathF.Max(MathF.Max(y + r - py, py - (y + h - r)), 0);
            return (qx * qx) + (qy * qy) <= r * r;
        });

    /// <summary>Fills a convex or concave polygon (even-odd rule).</summary>
    public IconCanvas Polygon(Color color, params Vector2[] points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return Fill(min.X, min.Y, max.X, max.Y, color, (x, y) =>
        {
            var inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var a = points[i];
                var b = points[j];
                if ((a.Y > y) != (b.Y > y) && x < ((b.X - a.X) * (y - a.Y) / (b.Y - a.Y)) + a.X)
                {
                    inside = !inside;
                }
            }

            return inside;
        });
    }

    /// <summary>Draws a straight stroke with round ends.</summary>
    public IconCanvas Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        var r = thickness * 0.5f;
        var min = Vector2.Min(a, b) - new Vector2(r);
        var max = Vector2.Max(a, b) + new Vector2(r);
        var ab = b - a;
        var len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        return Fill(min.X, min.Y, max.X, max.Y, color, (x, y) =>
        {
            var p = new Vector2(x, y);
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.DistanceSquared(p, a + (ab * t)) <= r * r;
        });
    }

    /// <summary>Fills the pixels where <paramref name="inside"/> holds, within a box.</summary>
    public IconCanvas Fill(float x0, float y0, float x1, float y1, Color color, Func<float, float, bool> inside)
    {
        var ix0 = Math.Max(0, (int)MathF.Floor(x0));
        var iy0 = Math.Max(0, (int)MathF.Floor(y0));
        var ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1));
        var iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1));
        const float step = 1f / Samples;
        for (var py = iy0; py <= iy1; py++)
        {
            for (var px = ix0; px <= ix1; px++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var x = px + ((sx + 0.5f) * step);
                        var y = py + ((sy + 0.5f) * step);
                        if (inside(x, y) && (Clip is null || Clip(x, y)))
                        {
                            hits++;
                        }
                    }
                }

                if (hits > 0)
                {
                    Blend(px, py, color, hits / (float)(Samples * Samples));
                }
            }
        }

        return this;
    }

    /// <summary>The painting as a texture.</summary>
    public Texture2D ToTexture(string name)
    {
        var texture = Texture2D.FromRgba(Width, Height, ToBytes());
        texture.Name = name;
        return texture;
    }

    /// <summary>
    /// A texture that <paramref name="draw"/> paints on a fresh canvas on a worker thread, so that start-up
    /// goes on meanwhile; the first reader of its pixels waits for them.
    /// </summary>
    public static Texture2D Painted(string name, int width, int height, Action<IconCanvas> draw)
    {
        var texture = Texture2D.Painted(width, height, () =>
        {
            var canvas = new IconCanvas(width, height);
            draw(canvas);
            return canvas.ToBytes();
        });
        texture.Name = name;
        return texture;
    }

    /// <summary>As above, for a painting that <paramref name="paint"/> makes and returns (on a canvas of the given size).</summary>
    public static Texture2D Painted(string name, int width, int height, Func<IconCanvas> paint)
    {
        var texture = Texture2D.Painted(width, height, () => paint().ToBytes());
        texture.Name = name;
        return texture;
    }

    private byte[] ToBytes()
    {
        var bytes = new byte[_rgba.Length];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)MathF.Round(Math.Clamp(_rgba[i], 0f, 1f) * 255f);
        }

        return bytes;
    }

    /// <summary>The colour of one pixel (straight alpha).</summary>
    public Color Pixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return new Color(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    private void Blend(int x, int y, Color color, float coverage)
    {
        var i = ((y * Width) + x) * 4;
        var sa = color.A * coverage;
        var da = _rgba[i + 3];
        var oa = sa + (da * (1 - sa));
        if (oa <= 0)
        {
            return;
        }

        _rgba[i] = ((color.R * sa) + (_rgba[i] * da * (1 - sa))) / oa;
        _rgba[i + 1] = ((color.G * sa) + (_rgba[i + 1] * da * (1 - sa))) / oa;
        _rgba[i + 2] = ((color.B * sa) + (_rgba[i + 2] * da * (1 - sa))) / oa;
        _rgba[i + 3] = oa;
    }
}
