using System.Buffers.Binary;
using PoleRunner.Platform.Models;
using Zendry;

namespace PoleRunner.PackModel;

/// <summary>Builds a packed model container: N, the OBJ, MTL and image bytes one after another, then the NRBF index.</summary>
public static class ContainerPacker
{
    /// <summary>The index a container of these parts gets (content offsets, images in the given order).</summary>
    public static IdentificationStructure IndexFor(ModelPart obj, ModelPart mtl, IReadOnlyList<ModelPart> images)
    {
        var index = new IdentificationStructure
        {
            ObjName = obj.Name,
            Location = 0,
            MtlName = mtl.Name,
            MtlLocation = obj.Bytes.Length,
            ImageInfo = [],
        };
        long location = obj.Bytes.Length + mtl.Bytes.Length;
        foreach (var image in images)
        {
            index.ImageInfo.Add(new ImageInfo { Name = image.Name, Location = location });
            location += image.Bytes.Length;
        }

        return index;
    }

    /// <summary>Packs the parts; every name must be a plain file name and the content must stay below 2 GiB.</summary>
    public static byte[] Pack(ModelPart obj, ModelPart mtl, IReadOnlyList<ModelPart> images)
    {
        ModelPart[] parts = [obj, mtl, .. images];
        foreach (var part in parts)
        {
            if (!PlainFileName.IsPlain(part.Name))
            {
                throw new ArgumentException($"{PlainFileName.Quote(part.Name)} is not a plain file name");
            }
        }

        var contentLength = parts.Sum(p => (long)p.Bytes.Length);
        var indexBytes = NrbfIndexWriter.Write(IndexFor(obj, mtl, images));
        if (contentLength + indexBytes.Length + 4 > Array.MaxLength)
        {
            throw new ArgumentException("a container must stay below 2 GiB");
        }

        var container = new byte[4 + contentLength + indexBytes.Length];
        BinaryPrimitives.WriteInt32LittleEndian(container, (int)contentLength);
        var offset = 4;
        foreach (var part in parts)
        {
            part.Bytes.CopyTo(container, offset);
            offset += part.Bytes.Length;
        }

        indexBytes.CopyTo(container, offset);
        return container;
    }
}
