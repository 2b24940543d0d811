using PoleRunner.Platform.Diagnostics;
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
    /// log line when they cannot be decoded.
    /// </summary>
    public static Texture2D? Decode(byte[]? bytes) => Decode(bytes, Log.Line);

    /// <summary>As <see cref="Decode(byte[])"/>, with the one line for undecodable bytes given to <paramref name="log"/>.</summary>
    public static Texture2D? Decode(byte[]? bytes, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (bytes is null || bytes.Length == 0)
        {
            log("Image could not be decoded: no bytes");
            return null;
        }

        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is null)
                {
                    log($"Image could not be decoded: {bytes.Length} bytes of an unknown format");
                    return null;
                }

                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
                {
                    log($"Image could not be decoded: size {info.Value.Width}x{info.Value.Height} is outside 1..{MaxSide}");
                    return null;
                }
            }

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return Texture2D.FromRgba(image.Width, image.Height, image.Data);
        }
        catch (Exception e)
        {
            // The decoder reports damaged data by throwing; the caller only needs "no image".
            log($"Image could not be decoded: {e.Message}");
            return null;
        }
    }

    /// <summary>The size a PNG or JPEG header declares, read without decoding; null when there is no readable header.</summary>
    public static (int Width, int Height)? ReadSize(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var header = new MemoryStream(bytes, writable: false);
            return ImageInfo.FromStream(header) is { } info ? (info.Width, info.Height) : null;
        }
        catch (Exception)
        {
            // A damaged header is the decoder's to report.
            return null;
        }
    }
}
