using System.IO.Compression;
using PoleRunner.Platform.Services;

namespace PoleRunner.Tests.Shared;

/// <summary>Writes small RGBA PNG files for image and texture tests; with no pixels only the header is meaningful.</summary>
internal static class TestPng
{
    public static byte[] Rgba(int width, int height, byte[] rgba) => PngEncoder.Rgba(width, height, rgba, CompressionLevel.Fastest);
}
