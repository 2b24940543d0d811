namespace PoleRunner.Platform.Rendering;

/// <summary>
/// An image for drawing: RGBA8 pixels, top row first. A texture that is not kept readable drops its
/// pixels once the renderer has uploaded them.
/// </summary>
public sealed class Texture2D
{
    private Texture2D(int width, int height, byte[]? pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    // Pixels still being painted on a worker thread; the first reader waits for them.
    private Lazy<byte[]>? _painting;
    private byte[]? _pixels;

    /// <summary>RGBA8 pixels, top row first, or null once released.</summary>
    public byte[]? Pixels
    {
        get
        {
            if (_painting is { } painting)
            {
                var pixels = painting.Value;
                if (pixels.Length != Width * Height * 4)
                {
                    throw new InvalidOperationException($"Texture {Name} was painted with {pixels.Length} bytes, not {Width}x{Height}");
                }

                _pixels = pixels;
                _painting = null;
            }

            return _pixels;
        }

        private set
        {
            _painting = null;
            _pixels = value;
        }
    }

    /// <summary>A name for the diagnostic log.</summary>
    public string Name { get; set; } = "";

    /// <summary>Whether the pixels stay in memory after upload.</summary>
    public bool Readable { get; set; } = true;

    /// <summary>Smooth (bilinear) or pixelated sampling.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Grows whenever the pixels change; renderers re-upload on change.</summary>
    public int Version { get; private set; }

    /// <summary>A texture from RGBA8 pixels, top row first.</summary>
    public static Texture2D FromRgba(int width, int height, byte[] rgbaTopRowFirst)
    {
        if (width <= 0 || height <= 0 || rgbaTopRowFirst.Length != width * height * 4)
        {
            throw new ArgumentException($"Pixel data of {rgbaTopRowFirst.Length} bytes does not fit {width}x{height}");
        }

        return new Texture2D(width, height, rgbaTopRowFirst);
    }

    /// <summary>
    /// A texture whose RGBA8 pixels (top row first) <paramref name="paint"/> makes on a worker thread,
    /// starting now; whoever reads <see cref="Pixels"/> first waits for them. Painting made in code thus
    /// runs beside the rest of the start-up, and is never seen half done.
    /// </summary>
    public static Texture2D Painted(int width, int height, Func<byte[]> paint)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"A texture of {width}x{height} has no pixels");
        }

        var painting = new Lazy<byte[]>(paint, LazyThreadSafetyMode.ExecutionAndPublication);
        var texture = new Texture2D(width, height, null) { _painting = painting };
        ThreadPool.UnsafeQueueUserWorkItem(PaintNow, painting, preferLocal: false);
        return texture;
    }

    private static void PaintNow(Lazy<byte[]> painting)
    {
        try
        {
            _ = painting.Value;
        }
        catch (Exception)
        {
            // Kept by the Lazy: the reader of the pixels gets it, on its own thread.
        }
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color color)
    {
        var pixels = new byte[width * height * 4];
        var r = (byte)(Math.Clamp(color.R, 0, 1) * 255);
        var g = (byte)(Math.Clamp(color.G, 0, 1) * 255);
        var b = (byte)(Math.Clamp(color.B, 0, 1) * 255);
        var a = (byte)(Math.Clamp(color.A, 0, 1) * 255);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }

        return new Texture2D(width, height, pixels);
    }

    /// <summary>Replaces the image (size and pixels).</summary>
    public void Replace(int width, int height, byte[] rgbaTopRowFirst)
    {
        if (width <= 0 || height <= 0 || rgbaTopRowFirst.Length != width * height * 4)
        {
            throw new ArgumentException($"Pixel data of {rgbaTopRowFirst.Length} bytes does not fit {width}x{height}");
        }

        Width = width;
        Height = height;
        Pixels = rgbaTopRowFirst;
        Version++;
    }

    /// <summary>Called by a renderer after upload; drops the pixels of a texture that is not readable.</summary>
    public void MarkUploaded()
    {
        if (!Readable)
        {
            Pixels = null;
        }
    }
}
