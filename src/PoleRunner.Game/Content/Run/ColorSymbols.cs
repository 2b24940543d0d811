using System.Numerics;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Run;

/// <summary>
/// One symbol per piece color id (0 circle, 1 triangle, 2 square, 3 cross), painted dark on white so that
/// the color's material, which multiplies it, shows the symbol as a dark shape of its own hue: the colors
/// then differ in shape as well, for any color vision.
/// </summary>
public static class ColorSymbols
{
    private const int Size = 64;

    /// <summary>Names of the symbols by color id.</summary>
    public static readonly string[] Names = ["circle", "triangle", "square", "cross"];

    // Dark enough to stand out on the lightest color, light enough to keep the hue.
    private static readonly Color Ink = new(0.2f, 0.2f, 0.24f);

    // Painted once per process: every level's materials share them (painting them per level cost a
    // quarter of a megabyte and four texture uploads at each level change).
    private static readonly Lazy<Texture2D>[] Textures = [.. Enumerable.Range(0, Names.Length).Select(id =>
        new Lazy<Texture2D>(() => IconCanvas.Painted("Symbol-" + Names[id], Size, Size, canvas => Paint(canvas, id))))];

    /// <summary>The symbol texture of a color id (0 to 3), the same instance on every call.</summary>
    public static Texture2D Texture(int colorId) => Textures[colorId].Value;

    /// <summary>Paints the symbol of a color id on a white canvas.</summary>
    public static void Paint(IconCanvas canvas, int colorId)
    {
        var s = canvas.Width;
        var c = s / 2f;
        canvas.Rect(0, 0, s, canvas.Height, Color.White);
        switch (colorId)
        {
            case 0:
                canvas.Circle(c, c, s * 0.26f, Ink);
                break;
            case 1:
                canvas.Polygon(Ink, new Vector2(c, s * 0.17f), new Vector2(s * 0.84f, s * 0.8f), new Vector2(s * 0.16f, s * 0.8f));
                break;
            case 2:
                canvas.Rect(s * 0.17f, s * 0.17f, s * 0.66f, s * 0.66f, Ink, s * 0.04f);
                break;
            default:
                canvas.Rect(c - (s * 0.11f), s * 0.16f, s * 0.22f, s * 0.68f, Ink);
                canvas.Rect(s * 0.16f, c - (s * 0.11f), s * 0.68f, s * 0.22f, Ink);
                break;
        }
    }
}
