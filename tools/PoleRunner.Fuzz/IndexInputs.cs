using PoleRunner.PackModel;
using Zendry;

namespace PoleRunner.Fuzz;

/// <summary>Index records and streams as a packer writes them, with names and libraries a hostile server might send.</summary>
internal static class IndexInputs
{
    private static readonly string?[] Names =
    [
        "model.obj", "model.mtl", "a.png", "logo..v2.png", "Ä ü.jpg", "../up.obj", "/abs.obj", "a/b.png", "..", ".", "",
        null, "c:\\x", "serialized.bat", "a\0b", "a\nb.png", "NUL", "trailing.", new string('x', 300), string.Concat(Enumerable.Repeat("é", 130)),
    ];

    private static readonly string[] Libraries = ["", " ", ",,,", "[[", "PoleRunner.Game", NrbfIndexWriter.DefaultLibraryName, "\u0001"];

    /// <summary>A readable index of up to five images with locations in order inside 0..n.</summary>
    public static IdentificationStructure Index(Random random, int n)
    {
        var images = random.Next(8) == 0 ? null : new List<ImageInfo>();
        for (var k = random.Next(6); k > 0 && images is not null; k--)
        {
            images.Add(new ImageInfo { Name = $"t{k}.png" });
        }

        var index = new IdentificationStructure { ObjName = $"m{random.Next(100)}.obj", MtlName = $"m{random.Next(100)}.mtl", ImageInfo = images };
        var points = Enumerable.Range(0, 1 + (images?.Count ?? 0)).Select(_ => (long)random.Next(n + 1)).Order().ToArray();
        index.MtlLocation = points[0];
        for (var k = 0; images is not null && k < images.Count; k++)
        {
            images[k].Location = points[k + 1];
        }

        return index;
    }

    /// <summary>Replaces a name or a location with something hostile, sometimes.</summary>
    public static void Spoil(IdentificationStructure index, Random random, int n)
    {
        switch (random.Next(6))
        {
            case 0:
                var name = Names[random.Next(Names.Length)];
                var which = random.Next(index.ImageInfo is { Count: > 0 } ? 3 : 2);
                if (which == 0)
                {
                    index.ObjName = name;
                }
                else if (which == 1)
                {
                    index.MtlName = name;
                }
                else
                {
                    index.ImageInfo![random.Next(index.ImageInfo.Count)].Name = name;
                }

                break;
            case 1:
                index.MtlLocation = random.Next(4) == 0 ? random.NextInt64(long.MinValue, long.MaxValue) : random.NextInt64(-5, n + 50);
                break;
            case 2 when index.ImageInfo is { Count: > 0 }:
                index.ImageInfo[random.Next(index.ImageInfo.Count)].Location = random.NextInt64(-5, n + 50);
                break;
        }
    }

    /// <summary>The index as an NRBF stream with a random slot capacity, library name and image placement.</summary>
    public static byte[] Stream(IdentificationStructure index, Random random) => NrbfIndexWriter.Write(
        index,
        random.Next(3) == 0 ? random.Next(0, 600) : null,
        random.Next(3) == 0 ? Libraries[random.Next(Libraries.Length)] : NrbfIndexWriter.DefaultLibraryName,
        imagesByReference: random.Next(2) == 0);
}
