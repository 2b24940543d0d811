using System.Buffers.Binary;
using PoleRunner.PackModel;
using Zendry;

namespace PoleRunner.Campaigns.Tests;

/// <summary>Builds containers byte by byte, so tests can give any N, index and location.</summary>
internal static class Containers
{
    public static IdentificationStructure Index(long mtlLocation, params (string Name, long Location)[] images) => new()
    {
        ObjName = "model.obj",
        MtlName = "model.mtl",
        MtlLocation = mtlLocation,
        ImageInfo = [.. images.Select(i => new ImageInfo { Name = i.Name, Location = i.Location })],
    };

    /// <summary>N, a content region of n bytes where byte k holds (k * 7 + 3) mod 256, and the index.</summary>
    public static byte[] Build(int n, IdentificationStructure index) => Build(n, NrbfIndexWriter.Write(index));

    public static byte[] Build(int n, byte[] indexBytes)
    {
        var data = new byte[4 + n + indexBytes.Length];
        BinaryPrimitives.WriteInt32LittleEndian(data, n);
        for (var k = 0; k < n; k++)
        {
            data[4 + k] = (byte)(k * 7 + 3);
        }

        indexBytes.CopyTo(data, 4 + n);
        return data;
    }

    /// <summary>The file bytes [from, to) of a container.</summary>
    public static byte[] Slice(byte[] data, int from, int to) => data[from..to];
}
