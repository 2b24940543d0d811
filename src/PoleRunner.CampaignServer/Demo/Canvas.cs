/*
 * Paints flat pictures in memory and encodes them as PNG. A shape is a function that tells whether
 * a point lies inside it; the static methods build such functions, and Fill samples one at 16
 * points per pixel and blends the color in by the share that hit. Each fill lies over the earlier
 * ones, so the order of calls decides what is seen.
 */
namespace PoleRunner.CampaignServer.Demo;

/// <summary>A small RGBA picture painted with filled shapes, edges smoothed by 4x4 sampling.</summary>
public sealed class Canvas(int width, int height)
{
    /// <summary>
    /// Rows from the top, four bytes per pixel in the order R, G, B, A; all zero at first, which is
    /// transparent.
    /// </summary>
    private readonly byte[] _rgba = new byte[width * height * 4];

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Paints every pixel whose area the shape covers (coordinates in pixels, y down).</summary>
    public Canvas Fill(Func<double, double, bool> inside, (byte R, byte G, byte B) color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        // Samples lie at 0.125, 0.375, 0.625 and 0.875 of the pixel, so a Rect
                        // with whole-number edges covers a pixel fully or not at all and stays
                        // sharp.
                        hits += inside(x + (sx + 0.5) / 4, y + (sy + 0.5) / 4) ? 1 : 0;
                    }
                }

                if (hits > 0)
                {
                    Blend(x, y, color, hits / 16.0);
                }
            }
        }

        return this;
    }

    public static Func<double, double, bool> Circle(double cx, double cy, double r) => (x, y) => ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= r * r;

    public static Func<double, double, bool> Rect(double x0, double y0, double x1, double y1) => (x, y) => x >= x0 && x < x1 && y >= y0 && y < y1;

    public static Func<double, double, bool> Ring(double cx, double cy, double r0, double r1) => (x, y) =>
    {
        var d = ((x - cx) * (x - cx)) + ((y - cy) * (y - cy));
        return d >= r0 * r0 && d <= r1 * r1;
    };

    /// <summary>A convex polygon, its corners in either winding.</summary>
    public static Func<double, double, bool> Polygon(params (double X, double Y)[] corners) => (x, y) =>
    {
        var sign = 0;
        for (var i = 0; i < corners.Length; i++)
        {
            var (ax, ay) = corners[i];
            var (bx, by) = corners[(i + 1) % corners.Length];
            // The sign tells on which side of this edge the point lies. Inside a convex shape all
            // signs agree; 0 means on the edge's line and decides nothing.
            var cross = ((bx - ax) * (y - ay)) - ((by - ay) * (x - ax));
            var s = Math.Sign(cross);
            if (s != 0 && sign != 0 && s != sign)
            {
                return false;
            }

            sign = s == 0 ? sign : s;
        }

        return true;
    };

    public byte[] ToPng() => PngWriter.Rgba(Width, Height, _rgba);

    private void Blend(int x, int y, (byte R, byte G, byte B) color, double coverage)
    {
        var i = ((y * Width) + x) * 4;
        var alpha = _rgba[i + 3] / 255.0;
        // Half coverage (8 hits) gives 0.5 over a transparent pixel and 0.5 + 1 * 0.5 = 1 over an
        // opaque one.
        var outAlpha = coverage + (alpha * (1 - coverage));
        _rgba[i] = Mix(_rgba[i], color.R, alpha, coverage, outAlpha);
        _rgba[i + 1] = Mix(_rgba[i + 1], color.G, alpha, coverage, outAlpha);
        _rgba[i + 2] = Mix(_rgba[i + 2], color.B, alpha, coverage, outAlpha);
        _rgba[i + 3] = (byte)Math.Round(outAlpha * 255);
    }

    /// <summary>
    /// Weights each color by its alpha and divides by the result's, so a half-covered edge over
    /// transparency keeps the pure new color instead of darkening. The check avoids a division by
    /// zero.
    /// </summary>
    private static byte Mix(byte under, byte over, double underAlpha, double coverage, double outAlpha) =>
        outAlpha <= 0 ? (byte)0 : (byte)Math.Round(((over * coverage) + (under * underAlpha * (1 - coverage))) / outAlpha);
}
