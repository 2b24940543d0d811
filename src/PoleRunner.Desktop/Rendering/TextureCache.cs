using Raylib_cs;
using EngineTexture = PoleRunner.Platform.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures, uploaded on first use and again when a texture's version changes;
/// smooth textures get mipmaps so that they stay clean when drawn small. Unused ones are released.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _stale = [];

    /// <summary>Raylib's 1x1 white texture.</summary>
    public static RlTexture White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Number of textures held on the GPU.</summary>
    public int Count => _entries.Count;

    /// <summary>Uploads so far (a texture whose version keeps changing shows here).</summary>
    public long Uploads { get; private set; }

    /// <summary>The GPU texture for an engine texture (white for none or for one whose pixels are gone).</summary>
    public RlTexture Get(EngineTexture? texture, long frame)
    {
        if (texture is null)
        {
            return White;
        }

        if (_entries.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = frame;
            if (entry.Version == texture.Version || texture.Pixels is null)
            {
                return entry.Texture;
            }

            Raylib.UnloadTexture(entry.Texture);
            _entries.Remove(texture);
        }

        if (texture.Pixels is null)
        {
            return White;
        }

        var uploaded = Upload(texture);
        Uploads++;
        _entries[texture] = new Entry(uploaded, texture.Version) { LastUsed = frame };
        texture.MarkUploaded();
        return uploaded;
    }

    /// <summary>Releases textures not drawn since <paramref name="olderThan"/> whose pixels are still at hand to upload again.</summary>
    public void Sweep(long olderThan)
    {
        _stale.Clear();
        foreach (var (texture, entry) in _entries)
        {
            // A texture that dropped its pixels could never come back, so it stays.
            if (entry.LastUsed < olderThan && texture.Pixels is not null)
            {
                Raylib.UnloadTexture(entry.Texture);
                _stale.Add(texture);
            }
        }

        foreach (var texture in _stale)
        {
            _entries.Remove(texture);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        _entries.Clear();
    }

    /// <summary>Uploads RGBA8 pixels, top row first, as a texture.</summary>
    internal static RlTexture UploadPixels(byte[] pixels, int width, int height, bool smooth)
    {
        RlTexture result;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (smooth)
            {
                // Mipmaps are made on the CPU and uploaded with the image: a software GL makes them on the main
                // thread, and its first one costs about a tenth of a second.
                var levels = Raylib.ImageCopy(image);
                Raylib.ImageMipmaps(&levels);
                result = Raylib.LoadTextureFromImage(levels);
                Raylib.UnloadImage(levels);
            }
            else
            {
                result = Raylib.LoadTextureFromImage(image);
            }
        }

        Raylib.SetTextureFilter(result, smooth ? TextureFilter.Trilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(result, TextureWrap.Repeat);
        return result;
    }

    private static RlTexture Upload(EngineTexture texture) => UploadPixels(texture.Pixels!, texture.Width, texture.Height, texture.Smooth);

    private sealed class Entry(RlTexture texture, int version)
    {
        public RlTexture Texture { get; } = texture;

        public int Version { get; } = version;

        public long LastUsed { get; set; }
    }
}
