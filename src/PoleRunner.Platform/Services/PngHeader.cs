using System.Buffers.Binary;

namespace PoleRunner.Platform.Services;

/// <summary>
/// The size a PNG's header chunk declares, read straight from its bytes. The image library's own header
/// reader answers "not an image" for sizes it would not decode, which hides why an image was refused.
/// </summary>
internal static class PngHeader
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    private static ReadOnlySpan<byte> HeaderChunk => "IHDR"u8;

    /// <summary>Width and height (as declared, maybe huge or zero), or null when the bytes do not start a PNG.</summary>
    public static (long Width, long Height)? ReadSize(ReadOnlySpan<byte> bytes)
    {
        // Signature, chunk length, "IHDR", width, height.
        if (bytes.Length < 24 || !bytes[..8].SequenceEqual(Signature) || !bytes.Slice(12, 4).SequenceEqual(HeaderChunk))
        {
            return null;
        }

        return (BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(16, 4)), BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(20, 4)));
    }
}
