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
    private readonly Atlas[]? _atlases;

    /// <summary>Loads the bundled font, or Raylib's built-in one (with a log line) when the file is missing.</summary>
    public FontSet()
        : this(Prepare())
    {
    }

    /// <summary>
    /// Takes atlases made by <see cref="Prepare"/>; each goes to the GPU when text first needs its size
    /// (the window's GL context must be open then), so a launch uploads only what its first frame draws.
    /// </summary>
    public FontSet(Task<Atlas[]?> prepared)
    {
        _atlases = prepared.GetAwaiter().GetResult();
        if (_atlases is null)
        {
            _fonts = [Raylib.GetFontDefault()];
            return;
        }

        _fonts = new Font[_atlases.Length];
    }

    // Raylib's own padding around each glyph of an atlas.
    private const int Padding = 4;

    /// <summary>
    /// Reads the bundled font and rasterizes its atlases, one size per worker thread; this needs no window,
    /// so it runs while the window opens. Null (with a log line) when the file is missing or unreadable.
    /// </summary>
    public static Task<Atlas[]?> Prepare()
    {
        var path = Path.Combine(AppContext.BaseDirectory, RelativePath);
        if (!File.Exists(path))
        {
            Log.Line($"Font {path} is missing; using the built-in font");
            return Task.FromResult<Atlas[]?>(null);
        }

        return Task.Run(() =>
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Line($"Font {path} could not be read ({e.Message}); using the built-in font");
                return null;
            }

            var codepoints = Codepoints();
            var atlases = new Atlas[Sizes.Length];
            Parallel.For(0, Sizes.Length, i => atlases[i] = Rasterize(data, Sizes[i], codepoints));
            return atlases.Any(a => a.Glyphs == null) ? null : atlases;
        });
    }

    private static Atlas Rasterize(byte[] data, int size, int[] codepoints)
    {
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                Log.Line($"Font {RelativePath} could not be rasterized at {size} px; using the built-in font");
                return default;
            }

            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);

            // The mipmaps are made here too: the GPU of a software renderer makes them slowly, on the main thread.
            Raylib.ImageMipmaps(&image);
            return new Atlas(size, codepoints.Length, glyphs, recs, image);
        }
    }

    /// <summary>The largest loaded font (for text in the world, which can come close to the camera).</summary>
    public Font Largest => At(_fonts.Length - 1);

    /// <summary>The font to draw text of <paramref name="pixels"/> height with.</summary>
    public Font For(float pixels)
    {
        for (var i = 0; i < _fonts.Length; i++)
        {
            if (SizeOf(i) >= pixels * 0.95f)
            {
                return At(i);
            }
        }

        return Largest;
    }

    /// <summary>
    /// Uploads one atlas that no text has asked for yet; false when none is left. Called between frames
    /// after the first, so that no size waits for its first use in the middle of a run.
    /// </summary>
    public bool UploadPending()
    {
        for (var i = 0; _atlases is not null && i < _fonts.Length; i++)
        {
            if (_fonts[i].Texture.Id == 0)
            {
                At(i);
                return true;
            }
        }

        return false;
    }

    private int SizeOf(int i) => _atlases is null ? _fonts[i].BaseSize : _atlases[i].Size;

    // The font of size i, its atlas uploaded the first time it is asked for.
    private Font At(int i)
    {
        if (_atlases is null || _fonts[i].Texture.Id != 0)
        {
            return _fonts[i];
        }

        var a = _atlases[i];
        var font = new Font
        {
            BaseSize = a.Size,
            GlyphCount = a.Count,
            GlyphPadding = Padding,
            Glyphs = a.Glyphs,
            Recs = a.Recs,
            Texture = Raylib.LoadTextureFromImage(a.Image),
        };
        Raylib.UnloadImage(a.Image);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _fonts[i] = font;
        return font;
    }

    /// <summary>Width and height of one line of text.</summary>
    public Vector2 Measure(string text, float pixels) => Raylib.MeasureTextEx(For(pixels), text, pixels, Spacing(pixels));

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, float pixels, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(For(pixels), text, position, pixels, Spacing(pixels), color);

    /// <inheritdoc />
    public void Dispose()
    {
        if (_atlases is null)
        {
            return;
        }

        for (var i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i].Texture.Id != 0)
            {
                Raylib.UnloadFont(_fonts[i]);
            }
            else
            {
                // Never uploaded: its image and glyph tables are still Raylib's memory.
                var a = _atlases[i];
                Raylib.UnloadImage(a.Image);
                Raylib.UnloadFontData(a.Glyphs, a.Count);
                Raylib.MemFree(a.Recs);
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

    /// <summary>One size of the font rasterized in memory, not yet on the GPU.</summary>
    internal readonly struct Atlas(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        public int Size { get; } = size;

        public int Count { get; } = count;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Image Image { get; } = image;
    }
}
