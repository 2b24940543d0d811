using System.Numerics;
using PoleRunner.Platform.Diagnostics;
using Raylib_cs;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// The bundled font loaded at a few sizes with mipmaps; text is drawn from the smallest size at least
/// as large as it is asked for, so it stays crisp from small labels to a double-size screenshot.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Path of the bundled font below the program's folder.</summary>
    public const string RelativePath = "Assets/Fonts/Lato-Black.ttf";

    private static readonly int[] Sizes = [36, 72, 144];
    private readonly Font[] _fonts;
    private readonly bool _own;

    /// <summary>Loads the bundled font, or Raylib's built-in one (with a log line) when the file is missing.</summary>
    public FontSet()
    {
        var path = Path.Combine(AppContext.BaseDirectory, RelativePath);
        if (!File.Exists(path))
        {
            Log.Line($"Font {path} is missing; using the built-in font");
            _fonts = [Raylib.GetFontDefault()];
            return;
        }

        var codepoints = Codepoints();
        _fonts = new Font[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++)
        {
            var font = Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            _fonts[i] = font;
        }

        _own = true;
    }

    /// <summary>The largest loaded font (for text in the world, which can come close to the camera).</summary>
    public Font Largest => _fonts[^1];

    /// <summary>The font to draw text of <paramref name="pixels"/> height with.</summary>
    public Font For(float pixels)
    {
        foreach (var font in _fonts)
        {
            if (font.BaseSize >= pixels * 0.95f)
            {
                return font;
            }
        }

        return _fonts[^1];
    }

    /// <summary>Width and height of one line of text.</summary>
    public Vector2 Measure(string text, float pixels) => Raylib.MeasureTextEx(For(pixels), text, pixels, Spacing(pixels));

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, float pixels, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(For(pixels), text, position, pixels, Spacing(pixels), color);

    /// <inheritdoc />
    public void Dispose()
    {
        if (_own)
        {
            foreach (var font in _fonts)
            {
                Raylib.UnloadFont(font);
            }
        }
    }

    /// <summary>Letter spacing: a touch of air for a heavy face.</summary>
    public static float Spacing(float pixels) => pixels * 0.02f;

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 383; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return [.. list];
    }
}
