using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using PoleRunner.Tests.Shared;

namespace PoleRunner.Platform.Tests.Services;

public sealed class ImageDecoderTests
{
    // 2x2: red, green / blue half transparent, white.
    private static readonly byte[] Pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 128, 255, 255, 255, 255];

    [Fact]
    public void DecodesPngToRgbaTopRowFirst()
    {
        var image = ImageDecoder.Decode(TestPng.Rgba(2, 2, Pixels));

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
        var png = TestPng.Rgba(2, 2, Pixels);
        var bytes = kind switch
        {
            "empty" => [],
            "html" => Encoding.UTF8.GetBytes("<html>404 Not Found</html>"),
            "truncated" => png[..40],
            _ => TestPng.Rgba(100_000, 100_000, []),
        };
        using var log = Log.Capture();

        Assert.Null(ImageDecoder.Decode(bytes));
        Assert.Single(log.Lines);
    }
}
