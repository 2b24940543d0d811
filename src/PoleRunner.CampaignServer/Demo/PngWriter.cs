using System.IO.Compression;
using PoleRunner.Platform.Services;

namespace PoleRunner.CampaignServer.Demo;

/// <summary>Encodes RGBA pixels as a PNG file (the demo sponsors' logos and textures are painted in code).</summary>
public static class PngWriter
{
    public static byte[] Rgba(int width, int height, byte[] rgba)
    {
        if (width < 1 || height < 1 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("the pixels do not match the size");
        }

        return PngEncoder.Rgba(width, height, rgba, CompressionLevel.Optimal);
    }
}
