/*
 * Turns the bytes of a serialized index into an IdentificationStructure and a result code. Decode
 * checks the size, has NrbfDecoder parse the stream into records and checks the root's type;
 * ReadIndex and ReadImages then copy the members out by name. The helpers signal malformed data by
 * throwing, and Decode turns that into Unreadable, so the index is non-null only when the result
 * is Index.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;

using PoleRunner.Platform.Models;
using Zendry;

namespace PoleRunner.Tests.Shared;

/// <summary>
/// The same index read through the platform's NRBF decoder, with the same limits: a second opinion on
/// every stream the game's own reader accepts. The decoder refuses some library names the game ignores.
/// </summary>
internal static class NrbfDecoderIndexReader
{
    private const int MaxImageSlots = ContentLimits.MaxIndexImageSlots;

    /// <summary>Decodes an index; never throws.</summary>
    public static IndexDecodeResult Decode(ReadOnlyMemory<byte> bytes, out IdentificationStructure? index)
    {
        index = null;
        // Tested before any parsing, so an oversized input costs no decoding work.
        if (bytes.Length > ContentLimits.MaxIndexBytes)
        {
            return IndexDecodeResult.TooLarge;
        }

        try
        {
            using var stream = AsStream(bytes);
            var root = NrbfDecoder.Decode(stream, leaveOpen: true);
            // A stream that decodes well but holds something else gets its own result, distinct
            // from one that can't be decoded.
            if (root is not ClassRecord record || !HasName(record.TypeName, nameof(IdentificationStructure)))
            {
                return IndexDecodeResult.ForeignRoot;
            }

            index = ReadIndex(record);
            return IndexDecodeResult.Index;
        }
        catch (Exception)
        {
            // A stream from the network may be broken in any way the decoder can report.
            index = null;
            return IndexDecodeResult.Unreadable;
        }
    }

    /// <summary>
    /// Memory backed by an array is read in place, with offset and count keeping the stream to the
    /// given slice; other memory is copied into an array first.
    /// </summary>
    private static Stream AsStream(ReadOnlyMemory<byte> bytes) =>
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(bytes, out var segment) && segment.Array is not null
            ? new MemoryStream(segment.Array, segment.Offset, segment.Count, writable: false)
            : new MemoryStream(bytes.ToArray(), writable: false);

    /// <summary>
    /// The getters throw when a member is missing or has another type, which makes the whole index
    /// unreadable. Only ImageInfo may be absent, and it then reads as null.
    /// </summary>
    private static IdentificationStructure ReadIndex(ClassRecord record) => new()
    {
        ObjName = record.GetString(nameof(IdentificationStructure.ObjName)),
        Location = record.GetInt64(nameof(IdentificationStructure.Location)),
        MtlName = record.GetString(nameof(IdentificationStructure.MtlName)),
        MtlLocation = record.GetInt64(nameof(IdentificationStructure.MtlLocation)),
        ImageInfo = record.HasMember(nameof(IdentificationStructure.ImageInfo))
            ? ReadImages(record.GetClassRecord(nameof(IdentificationStructure.ImageInfo)))
            : null,
    };

    /// <summary>
    /// A serialized List&lt;T&gt; is its backing array "_items" and its count "_size". The array
    /// may be longer: three images in four slots give _size 3, and the fourth slot is never looked
    /// at. A null list stays null, while an empty one becomes an empty list.
    /// </summary>
    private static List<ImageInfo>? ReadImages(ClassRecord? list)
    {
        if (list is null)
        {
            return null;
        }

        var size = list.GetInt32("_size");
        var items = list.GetSerializationRecord("_items");
        if (items is null && size == 0)
        {
            return [];
        }

        // The length is checked on the record before GetArray allocates the slots, and the count
        // must lie within the array for the loop below to stay in range.
        if (items is not SZArrayRecord<SerializationRecord> slots || slots.Length > MaxImageSlots || size < 0 || size > slots.Length)
        {
            throw new InvalidDataException("image list is not a list of ImageInfo");
        }

        // Nulls are allowed because unused slots at the end hold them; a null within the count
        // fails the type test below and throws.
        var values = slots.GetArray(allowNulls: true);
        var images = new List<ImageInfo>(size);
        for (var i = 0; i < size; i++)
        {
            if (values[i] is not ClassRecord image || !HasName(image.TypeName, nameof(ImageInfo)))
            {
                throw new InvalidDataException("image slot is not an ImageInfo");
            }

            images.Add(new ImageInfo
            {
                Name = image.GetString(nameof(ImageInfo.Name)),
                Location = image.GetInt64(nameof(ImageInfo.Location)),
            });
        }

        return images;
    }

    // Matches "Name", "Some.Namespace.Name" and "Outer+Name", whatever library the stream names.
    private static bool HasName(TypeName type, string name) => type.Name == name;
}
