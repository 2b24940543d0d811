using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace PoleRunner.Platform.Tests.Services;

public sealed class ImageDecoderTests
{
    // 2x2: red, green / blue half transparent, white.
    private static readonly byte[] Pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 128, 255, 255, 255, 255];

    [Fact]
    public void DecodesPngToRgbaTopRowFirst()
    {
        var image = ImageDecoder.Decode(Png(2, 2, Pixels));

        Assert.NotNull(image);
        Assert.Equal((2, 2), (image.Width, image.Height));
        Assert.Equal(Pixels, image.Pixels);
    }

    [Fact]
    public void DecodesJpegToRgbaTopRowFirst()
    {
        // 16x8 baseline JPEG: red above, blue below.
        var jpeg = Convert.FromBase64String(
            "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQH/2wBDAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQH/wAARCAAIABADAREAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAAAAr/xAAYEAACAwAAAAAAAAAAAAAAAAAAGGam5v/EABUBAQEAAAAAAAAAAAAAAAAAAAAJ/8QAGREAAgMBAAAAAAAAAAAAAAAAABpop+eo/9oADAMBAAIRAxEAPwCaNqoHaM6VQWXmxzdvZahhmId/YoGqgdozoWXmxzdvYYZiHf2KH//Z");

        var image = ImageDecoder.Decode(jpeg);

        Assert.NotNull(image);
        Assert.Equal((16, 8), (image.Width, image.Height));
        var topLeft = image.Pixels![..4];
        var bottomLeft = image.Pixels.AsSpan(7 * 16 * 4, 4).ToArray();
        Assert.True(topLeft[0] > 200 && topLeft[2] < 50 && topLeft[3] == 255, "top row should be red");
        Assert.True(bottomLeft[2] > 200 && bottomLeft[0] < 50 && bottomLeft[3] == 255, "bottom row should be blue");
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("html")]
    [InlineData("truncated")]
    [InlineData("huge")]
    public void UndecodableBytesGiveNoImageAndOneLogLine(string kind)
    {
        var png = Png(2, 2, Pixels);
        var bytes = kind switch
        {
            "empty" => [],
            "html" => Encoding.UTF8.GetBytes("<html>404 Not Found</html>"),
            "truncated" => png[..40],
            _ => Png(100_000, 100_000, []),
        };
        using var log = Log.Capture();

        Assert.Null(ImageDecoder.Decode(bytes));
        Assert.Single(log.Lines);
    }

    /// <summary>A minimal RGBA PNG; with no pixels given only the header is meaningful.</summary>
    private static byte[] Png(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height && rgba.Length > 0; y++)
        {
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }

        var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.WriteTo(zlib);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;

        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        png.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typeAndData));
        png.Write(number);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
