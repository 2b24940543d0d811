using PoleRunner.Platform.Models;

namespace Zendry;

/// <summary>
/// Reads a container's index from its NRBF stream. Classes and members are found by name; the library
/// (assembly) names the stream records are ignored, whatever they hold, and no type is ever loaded from
/// the stream.
/// </summary>
public static class IdentificationIndexReader
{
    /// <summary>More image slots than this are refused before the slot array is allocated.</summary>
    public const int MaxImageSlots = ContentLimits.MaxIndexImageSlots;

    /// <summary>Longer streams are refused before decoding.</summary>
    public const int MaxBytes = ContentLimits.MaxIndexBytes;

    /// <summary>Decodes an index; never throws.</summary>
    public static IndexDecodeResult Decode(ReadOnlyMemory<byte> bytes, out IdentificationStructure? index)
    {
        index = null;
        if (bytes.Length > MaxBytes)
        {
            return IndexDecodeResult.TooLarge;
        }

        try
        {
            var graph = NrbfGraph.Read(bytes.ToArray());
            if (graph.Find(graph.RootId) is not NrbfClass root || root.SimpleName != nameof(IdentificationStructure))
            {
                return IndexDecodeResult.ForeignRoot;
            }

            index = ReadIndex(graph, root);
            return IndexDecodeResult.Index;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidCastException)
        {
            // A stream from the network may be broken in any way.
            index = null;
            return IndexDecodeResult.Unreadable;
        }
    }

    private static IdentificationStructure ReadIndex(NrbfGraph graph, NrbfClass record) => new()
    {
        ObjName = Text(graph, record, nameof(IdentificationStructure.ObjName)),
        Location = Int64(record, nameof(IdentificationStructure.Location)),
        MtlName = Text(graph, record, nameof(IdentificationStructure.MtlName)),
        MtlLocation = Int64(record, nameof(IdentificationStructure.MtlLocation)),
        ImageInfo = record.Has(nameof(IdentificationStructure.ImageInfo))
            ? ReadImages(graph, graph.Resolve(record.Get(nameof(IdentificationStructure.ImageInfo))))
            : null,
    };

    private static List<ImageInfo>? ReadImages(NrbfGraph graph, object? value)
    {
        if (value is null)
        {
            return null;
        }

        if (value is not NrbfClass list)
        {
            throw new InvalidDataException("image list is not a class record");
        }

        var size = list.Get("_size") as int? ?? throw new InvalidDataException("image list size is not an int");
        var items = graph.Resolve(list.Get("_items"));
        if (items is null && size == 0)
        {
            return [];
        }

        if (items is not NrbfArray slots || size < 0 || size > slots.Slots.Length)
        {
            throw new InvalidDataException("image list is not a list of ImageInfo");
        }

        var images = new List<ImageInfo>(size);
        for (var i = 0; i < size; i++)
        {
            if (graph.Resolve(slots.Slots[i]) is not NrbfClass image || image.SimpleName != nameof(ImageInfo))
            {
                throw new InvalidDataException("image slot is not an ImageInfo");
            }

            images.Add(new ImageInfo
            {
                Name = Text(graph, image, nameof(ImageInfo.Name)),
                Location = Int64(image, nameof(ImageInfo.Location)),
            });
        }

        return images;
    }

    private static string? Text(NrbfGraph graph, NrbfClass record, string member) => graph.Resolve(record.Get(member)) switch
    {
        null => null,
        string text => text,
        _ => throw new InvalidDataException($"{member} is not a string"),
    };

    private static long Int64(NrbfClass record, string member) =>
        record.Get(member) as long? ?? throw new InvalidDataException($"{member} is not a 64-bit integer");
}
