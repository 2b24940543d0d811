/*
 * Checks that ImageDecoder turns PNG and JPEG bytes into RGBA pixels with the top row first, and
 * that bytes it cannot use give null plus one log line instead of an exception. Damaged inputs are
 * derived from generated PNGs by cutting them short or declaring a false size. ReadSize is tested
 * apart from Decode because it reports sizes that Decode turns down.
 */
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
        // Row 7 is the last of 8; with 16 pixels a row and 4 bytes a pixel it starts at byte 448.
        var bottomLeft = image.Pixels.AsSpan(7 * 16 * 4, 4).ToArray();
        // JPEG is lossy, so the colours are checked against loose limits; alpha is not stored in
        // the file and must come out as 255.
        Assert.True(topLeft[0] > 200 && topLeft[2] < 50 && topLeft[3] == 255, "top row should be red");
        Assert.True(bottomLeft[2] > 200 && bottomLeft[0] < 50 && bottomLeft[3] == 255, "bottom row should be blue");
    }

    [Theory]
    [InlineData("empty", "no bytes")]
    [InlineData("html", "26 bytes of an unknown format")]
    [InlineData("header only", "damaged or cut short")]
    [InlineData("half a picture", "damaged or cut short")]
    [InlineData("huge", "size 100000x100000 is outside 1..8192")]
    [InlineData("declares 30000 a side", "size 30000x30000 is outside 1..8192")]
    [InlineData("no width", "size 0x5 is outside 1..8192")]
    public void UndecodableBytesGiveNoImageAndOneReadableLineNamingTheFile(string kind, string reason)
    {
        // Forty bytes cover the PNG signature and header chunk (8 + 25) and stop inside the head
        // of the next chunk. The oversized cases carry no pixels, so they must be refused by
        // declared size: 30000 a side would need 3.6 billion bytes.
        var bytes = kind switch
        {
            "empty" => [],
            "html" => Encoding.UTF8.GetBytes("<html>404 Not Found</html>"),
            "header only" => TestPng.Rgba(2, 2, Pixels)[..40],
            "half a picture" => HalfOfNoisyPng(),
            "huge" => TestPng.Rgba(100_000, 100_000, []),
            "declares 30000 a side" => TestPng.Rgba(30_000, 30_000, []),
            _ => TestPng.Rgba(0, 5, []),
        };
        // Capture starts before Decode runs, so the line it logs is caught here.
        using var log = Log.Capture();

        Assert.Null(ImageDecoder.Decode(bytes, "Data/Images/c7/image.png"));

        var line = Assert.Single(log.Lines);
        Assert.StartsWith("Image \"Data/Images/c7/image.png\" could not be decoded: ", line);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // Together with the next check this keeps the reason readable: no raw control characters,
        // and no NUL that was merely escaped.
        Assert.DoesNotContain(line, char.IsControl);
        Assert.DoesNotContain("\\u0000", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_declared_size_is_read_even_where_the_library_will_not_describe_it()
    {
        // ReadSize reports the declared size without applying the 1..8192 limit, and gives null
        // where there is no image header to read.
        Assert.Equal((30_000, 30_000), ImageDecoder.ReadSize(TestPng.Rgba(30_000, 30_000, [])));
        Assert.Equal((2, 2), ImageDecoder.ReadSize(TestPng.Rgba(2, 2, Pixels)));
        Assert.Null(ImageDecoder.ReadSize(Encoding.UTF8.GetBytes("<html>404 Not Found</html>")));
    }

    // Noise does not compress, so half the file ends inside the picture data.
    private static byte[] HalfOfNoisyPng()
    {
        // 64 x 64 pixels of 4 bytes make 16384 bytes; the fixed seed keeps the cut at the same
        // place on each run.
        var noise = new byte[64 * 64 * 4];
        new Random(7).NextBytes(noise);
        var png = TestPng.Rgba(64, 64, noise);
        return png[..(png.Length / 2)];
    }
}
