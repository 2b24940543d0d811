using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using Raylib_cs;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// Draws a whole frame (scene, then UI) into the window or into an off-screen image at a multiple of
/// the window's size. Owns every GPU resource of the drawing.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private const int One = 1;
    private const int SrcAlpha = 0x0302;
    private const int OneMinusSrcAlpha = 0x0303;
    private const int FuncAdd = 0x8006;

    private readonly FontSet _fonts;
    private readonly TextureCache _textures = new();
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly ModelViewPass _views;
    private readonly MultisampleTarget _multisample = new();
    private RenderTexture2D _lowRes;
    private long _frame;
    private int? _largestSide;
    private bool _fontsPending = true;

    /// <summary>Creates the renderer; the window (GL context) must be open.</summary>
    public FrameRenderer()
        : this(FontSet.Prepare())
    {
    }

    /// <summary>Creates the renderer with font atlases prepared while the window opened.</summary>
    public FrameRenderer(Task<FontSet.Atlas[]?> fonts)
    {
        _fonts = new FontSet(fonts);
        _scene = new SceneRenderer(_textures, _fonts);
        _views = new ModelViewPass(_scene);
        _ui = new UiRenderer(_fonts, _textures, _views);
    }

    /// <summary>Figures of the last scene drawn.</summary>
    public RenderStats Stats => _scene.Stats;

    /// <summary>Whether the light casts shadows.</summary>
    public bool Shadows
    {
        get => _scene.Shadows;
        set => _scene.Shadows = value;
    }

    /// <summary>Draws the frame into the window (inside Raylib's BeginDrawing and EndDrawing).</summary>
    public void Draw(Engine engine) => Draw(engine, 1f, null);

    /// <summary>Draws the frame into the window at a quality step (inside Raylib's BeginDrawing and EndDrawing).</summary>
    public void Draw(Engine engine, QualityLevel level)
    {
        // The first frame uploads only the font sizes it draws; the others follow, one a frame.
        _fontsPending = _fontsPending && (_frame == 0 || _fonts.UploadPending());
        Shadows = level.Shadows;
        var width = engine.Screen.Width;
        var height = engine.Screen.Height;
        if (level.Multisample && _multisample.Fit(width, height) is { } target)
        {
            Draw(engine, 1f, target);
            _multisample.ResolveIntoWindow();
        }
        else if (level.Scale < 1f)
        {
            DrawScaled(engine, level.Scale);
        }
        else
        {
            Draw(engine, 1f, null);
        }
    }

    // The 3D scene at a share of the window's resolution, stretched over it; the UI on top at full resolution.
    private void DrawScaled(Engine engine, float share)
    {
        _frame++;
        var width = Math.Max(1, (int)MathF.Round(engine.Screen.Width * share));
        var height = Math.Max(1, (int)MathF.Round(engine.Screen.Height * share));
        if (_lowRes.Id == 0 || _lowRes.Texture.Width != width || _lowRes.Texture.Height != height)
        {
            if (_lowRes.Id != 0)
            {
                Raylib.UnloadRenderTexture(_lowRes);
            }

            _lowRes = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_lowRes.Texture, TextureFilter.Bilinear);
        }

        engine.Ui.Layout();
        _views.Render(engine, 1f);
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _scene.Draw(engine, width, height, _lowRes);
        Raylib.EndTextureMode();

        // Render textures are stored bottom row first: a negative source height turns them upright.
        Raylib.DrawTexturePro(
            _lowRes.Texture,
            new Rectangle(0, 0, width, -height),
            new Rectangle(0, 0, engine.Screen.Width, engine.Screen.Height),
            System.Numerics.Vector2.Zero,
            0f,
            new Color(255, 255, 255, 255));
        _ui.Draw(engine.Ui.DrawList, 1f, _frame, Raylib.GetTime());
        Raylib.EndBlendMode();
    }

    /// <summary>Draws the frame into <paramref name="target"/> (the window when null), <paramref name="scale"/> times the screen's size.</summary>
    private void Draw(Engine engine, float scale, RenderTexture2D? target)
    {
        _frame++;
        var width = (int)MathF.Round(engine.Screen.Width * scale);
        var height = (int)MathF.Round(engine.Screen.Height * scale);

        // Lay the UI out now so that changes made during the frame show in this frame.
        engine.Ui.Layout();
        _views.Render(engine, scale);

        // Colour blends as usual; alpha adds up toward opaque so that an off-screen image stays opaque.
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _scene.Draw(engine, width, height, target);
        _ui.Draw(engine.Ui.DrawList, scale, _frame, Raylib.GetTime());
        Raylib.EndBlendMode();
        if (target is not null)
        {
            Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// Draws the frame off screen at up to <paramref name="scale"/> times the screen's size and saves it as
    /// a PNG. Where the driver allows it is drawn at twice that size and filtered down, which smooths every
    /// edge. Returns whether a drawn picture was written; a capture that failed is never written.
    /// </summary>
    public bool SaveScreenshot(Engine engine, string path, int scale)
    {
        _largestSide ??= GlLimits.LargestImageSide();
        var size = ScreenshotSize.Fit(engine.Screen.Width, engine.Screen.Height, scale, _largestSide.Value);
        if (size.Scale < scale)
        {
            Log.Line($"Screenshot {path}: {size.Scale} times the screen, the most the graphics driver draws ({_largestSide} pixels a side)");
        }

        var large = size.Supersample > 1 ? Raylib.LoadRenderTexture(size.DrawWidth, size.DrawHeight) : default;
        var final = Raylib.LoadRenderTexture(size.Width, size.Height);
        try
        {
            if (final.Id == 0 || !Rlgl.FramebufferComplete(final.Id) || (size.Supersample > 1 && (large.Id == 0 || !Rlgl.FramebufferComplete(large.Id))))
            {
                Log.Line($"Screenshot {path} not saved: no off-screen image of {size.DrawWidth}x{size.DrawHeight}");
                return false;
            }

            if (size.Supersample > 1)
            {
                Draw(engine, size.Scale * size.Supersample, large);
                FilterDown(large, final);
            }
            else
            {
                Draw(engine, size.Scale, final);
            }

            var image = Raylib.LoadImageFromTexture(final.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref image);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                return Write(image, path);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            if (large.Id != 0)
            {
                Raylib.UnloadRenderTexture(large);
            }

            Raylib.UnloadRenderTexture(final);
        }
    }

    private static void FilterDown(RenderTexture2D large, RenderTexture2D final)
    {
        Raylib.SetTextureFilter(large.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(final);
        Raylib.ClearBackground(new Color(0, 0, 0, 255));

        // Render textures are stored bottom row first: a negative source height turns them upright.
        Raylib.DrawTexturePro(
            large.Texture,
            new Rectangle(0, 0, large.Texture.Width, -large.Texture.Height),
            new Rectangle(0, 0, final.Texture.Width, final.Texture.Height),
            System.Numerics.Vector2.Zero,
            0f,
            new Color(255, 255, 255, 255));
        Raylib.EndTextureMode();
    }

    private static unsafe bool Write(Image image, string path)
    {
        var full = Path.GetFullPath(path);
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 3);

        // A drawing the driver dropped reads back as all black; the scene always has a sky.
        if (!pixels.ContainsAnyExcept((byte)0))
        {
            Log.Line($"Screenshot {full} not saved: the captured frame came back empty");
            return false;
        }

        int length = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8)
        {
            png = Raylib.ExportImageToMemory(image, (sbyte*)type, &length);
        }

        if (png == null || length <= 0)
        {
            Log.Line($"Screenshot {full} not saved: the image could not be encoded");
            return false;
        }

        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            AtomicFile.WriteAllBytes(full, new ReadOnlySpan<byte>(png, length));
            Log.Line($"Screenshot saved: {full} ({image.Width}x{image.Height})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Screenshot {full} not saved: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _multisample.Dispose();
        if (_lowRes.Id != 0)
        {
            Raylib.UnloadRenderTexture(_lowRes);
        }

        _views.Dispose();
        _scene.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
    }
}
