using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Models;
using PoleRunner.Platform.Rendering;
using StbImageSharp;

namespace PoleRunner.Platform.Services;

/// <summary>Decodes PNG and JPEG bytes into textures.</summary>
public static class ImageDecoder
{
    /// <summary>Largest side accepted; a downloaded header cannot make us allocate more than this allows.</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// A texture (RGBA, top row first) from PNG or JPEG <paramref name="bytes"/>, or null with one
    /// log line, naming <paramref name="source"/>, when they cannot be decoded.
    /// </summary>
    public static Texture2D? Decode(byte[]? bytes, string? source = null) => Decode(bytes, source, Log.Line);

    /// <summary>As <see cref="Decode(byte[], string)"/>, with the one line for undecodable bytes given to <paramref name="log"/>.</summary>
    public static Texture2D? Decode(byte[]? bytes, string? source, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var failed = $"Image {Named(source)} could not be decoded: ";
        if (bytes is null || bytes.Length == 0)
        {
            log(failed + "no bytes");
            return null;
        }

        if (SizeRefusal(bytes) is { } refusal)
        {
            log(failed + refusal);
            return null;
        }

        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return Texture2D.FromRgba(image.Width, image.Height, image.Data);
        }
        catch (Exception e)
        {
            // The decoder reports damaged data by throwing, and its message may be an unfilled buffer.
            log(failed + $"damaged or cut short ({bytes.Length} bytes; {Reason(e)})");
            return null;
        }
    }

    /// <summary>The size a PNG or JPEG header declares, read without decoding; null when there is no readable header.</summary>
    public static (int Width, int Height)? ReadSize(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return DeclaredSize(bytes) is var (width, height) ? ((int)Math.Min(width, int.MaxValue), (int)Math.Min(height, int.MaxValue)) : null;
    }

    private static string? SizeRefusal(byte[] bytes)
    {
        if (DeclaredSize(bytes) is not var (width, height))
        {
            return $"{bytes.Length} bytes of an unknown format";
        }

        return width <= 0 || height <= 0 || width > MaxSide || height > MaxSide
            ? $"size {width}x{height} is outside 1..{MaxSide}"
            : null;
    }

    private static (long Width, long Height)? DeclaredSize(byte[] bytes)
    {
        // The library refuses to describe sizes it would not decode; the PNG header still says what was asked.
        if (PngHeader.ReadSize(bytes) is { } png)
        {
            return png;
        }

        try
        {
            using var header = new MemoryStream(bytes, writable: false);
            return ImageInfo.FromStream(header) is { } info ? (info.Width, info.Height) : null;
        }
        catch (Exception)
        {
            // A damaged header is no readable header.
            return null;
        }
    }

    // A path is cut from the front: its end names the campaign folder and the file.
    private static string Named(string? source)
    {
        const int Kept = ContentLimits.MaxLoggedNameChars;
        source ??= "from memory";
        return PlainFileName.Quote(source.Length <= Kept ? source : "..." + source[^(Kept - 3)..]);
    }

    // Only printable text of the library's message; the log escapes the rest, but a run of NULs or a stray
    // fragment ("IDA") says nothing, and the exception's type is then the reason.
    private static string Reason(Exception e)
    {
        var text = new string([.. e.Message.Where(c => !char.IsControl(c))]).Trim();
        return text.Length < 6 ? e.GetType().Name : text.Length > 80 ? text[..80] + "..." : text;
    }
}
