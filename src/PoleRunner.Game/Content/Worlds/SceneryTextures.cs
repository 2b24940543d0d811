using System.Collections.Concurrent;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>Textures painted in code for the scenery; each is made once per process and shared by every load.</summary>
public static class SceneryTextures
{
    private static readonly Lazy<Texture2D> WindowsTexture = new(PaintWindows);
    private static readonly ConcurrentDictionary<Color, Texture2D> StripeTextures = new();
    private static readonly ConcurrentDictionary<(Color, Color), Texture2D> SwirlTextures = new();

    /// <summary>One storey of wall with two windows; white walls so the building material's colour tints it.</summary>
    public static Texture2D Windows => WindowsTexture.Value;

    /// <summary>Bands of a colour and white, one pair per texture height (kerbs).</summary>
    public static Texture2D Stripes(Color color) => StripeTextures.GetOrAdd(color, static c =>
    {
        var canvas = new IconCanvas(16, 64);
        canvas.Rect(0, 0, 16, 32, c);
        canvas.Rect(0, 32, 16, 32, Color.White);
        return canvas.ToTexture("KerbStripes");
    });

    /// <summary>A spiral of two colours for lollipops.</summary>
    public static Texture2D Swirl(Color color, Color band) => SwirlTextures.GetOrAdd((color, band), static k =>
    {
        var canvas = new IconCanvas(64, 64);
        canvas.Rect(0, 0, 64, 64, k.Item1);
        canvas.Spiral(32, 32, 32, 9, k.Item2);

        return canvas.ToTexture("LollipopSwirl");
    });

    private static Texture2D PaintWindows()
    {
        var c = new IconCanvas(64, 64);
        c.Rect(0, 0, 64, 64, Color.White);
        var frame = new Color(0.8f, 0.82f, 0.88f);
        var glass = new Color(0.45f, 0.53f, 0.66f);
        var shine = new Color(0.66f, 0.74f, 0.84f);
        foreach (var x in new[] { 8f, 36f })
        {
            c.Rect(x - 2, 14, 24, 34, frame, 2);
            c.Rect(x, 16, 20, 30, glass, 1);
            c.Rect(x, 16, 20, 9, shine, 1);
        }

        c.Rect(0, 58, 64, 6, new Color(0.86f, 0.86f, 0.9f));
        return c.ToTexture("BuildingWindows");
    }
}
