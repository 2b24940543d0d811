/*
 * Each run builds one random container, has ObjFileUnpacker write it to disk and then judges the
 * files it finds. Container lays the data out as a 4-byte little-endian length n, n bytes of parts
 * and the index stream, and often damages it. Run checks where files landed whatever the outcome,
 * while CheckParts compares contents after a reported success. The folder is reused, so each run
 * first deletes the files left in it.
 */
using System.Buffers.Binary;
using PoleRunner.Platform.Models;
using Zendry;

namespace PoleRunner.Fuzz;

/// <summary>
/// Damaged containers unpacked into a folder of their own: the worker must end, write only plain names
/// inside that folder, and, when it reports success, write every part exactly as the index cuts it. The
/// folder sits a few levels down the run's root, so a write that climbs out of it is seen there.
/// </summary>
internal sealed class ContainerFuzz(string root) : FuzzFormat
{
    /// <summary>
    /// With "model" below it, the target lies six levels under the root, so a name with up to six
    /// "../" still lands where the scan of the root finds it.
    /// </summary>
    private const string Work = "a/b/c/d/work";
    /// <summary>
    /// The closing slash is needed because file names are appended to this string directly.
    /// </summary>
    private readonly string _folder = Path.Combine(root, Work, "model") + "/";

    public override string Name => "container";

    public override string Run(Random random)
    {
        Directory.CreateDirectory(_folder);
        // The listing is copied to an array before anything is deleted from the tree. Folders
        // stay, but old files must go: a leftover side file would make the result below say
        // "stopped after the side file" for a refused container.
        foreach (var file in Directory.EnumerateFileSystemEntries(Path.Combine(root, Work), "*", SearchOption.AllDirectories).ToArray())
        {
            if (!Directory.Exists(file))
            {
                File.Delete(file);
            }
        }

        var data = Container(random);
        var unpacker = ObjFileUnpacker.GetInstance;
        var written = unpacker.UnpackAndWrite(_folder, data).GetAwaiter().GetResult();
        Check(ObjFileUnpacker.ThreadComplete, "the worker did not report its end");
        foreach (var entry in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, entry).Replace('\\', '/');
            var inside = relative.StartsWith(Work + "/model/", StringComparison.Ordinal);
            // Two kinds of entry pass: the folders leading to the target, such as "a/b", and plain
            // names inside it. The added slash makes whole folder names match, so "a/b/c/d/wo"
            // fails. The 7 is the length of "/model/", which leaves "x.obj" of
            // "a/b/c/d/work/model/x.obj".
            Check((Work + "/model/").StartsWith(relative + "/", StringComparison.Ordinal) || (inside && PlainFileName.IsPlain(relative[(Work.Length + 7)..])), "written outside the folder: " + relative);
        }

        var index = unpacker.GetIdfStruct(_folder);
        if (written)
        {
            Check(index is not null, "a written container's index does not read back");
            CheckParts(data, index!);
        }

        return written ? "written" : File.Exists(_folder + ObjFileUnpacker.SBAt) ? "stopped after the side file" : "refused";
    }

    private static byte[] Container(Random random)
    {
        var n = random.Next(0, 600);
        var index = IndexInputs.Index(random, n);
        IndexInputs.Spoil(index, random, n);
        var stream = IndexInputs.Stream(index, random);
        // Rarely, as it is costly, the object name alone is made as long as the index size limit.
        // The stream was built before this change and has to be built again.
        if (random.Next(20_000) == 0)
        {
            index.ObjName = new string('a', ContentLimits.MaxIndexBytes);
            stream = IndexInputs.Stream(index, random);
        }

        var data = new byte[4 + n + stream.Length];
        BinaryPrimitives.WriteInt32LittleEndian(data, n);
        random.NextBytes(data.AsSpan(4, n));
        stream.CopyTo(data, 4 + n);
        // Cases 0 to 3 alter the finished bytes and 4 to 7 leave them, so about half the
        // containers skip this step, though Spoil has already had its turn at the index.
        switch (random.Next(8))
        {
            case 0:
                Damage.Bytes(data, random);
                break;
            case 1:
                // The upper bound is exclusive, so at least one byte is lost, and the length field
                // itself may be cut.
                return data[..random.Next(data.Length)];
            case 2:
                // Tries a length that is zero or negative, one smaller than the data, and one from
                // the whole non-negative range.
                BinaryPrimitives.WriteInt32LittleEndian(data, random.Next(3) switch { 0 => -random.Next(), 1 => random.Next(data.Length), _ => random.Next() });
                break;
            case 3:
                var garbage = new byte[random.Next(1, 30)];
                random.NextBytes(garbage);
                return [.. data, .. garbage];
        }

        return data;
    }

    private void CheckParts(byte[] data, IdentificationStructure index)
    {
        // Read from the data and not passed in, because the damage may have changed it.
        var n = BinaryPrimitives.ReadInt32LittleEndian(data);
        var starts = new List<(string Name, long From)> { (index.ObjName!, 0), (index.MtlName!, index.MtlLocation) };
        starts.AddRange(index.ImageInfo?.Select(i => (i.Name!, i.Location)) ?? []);
        var expected = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (var k = 0; k < starts.Count; k++)
        {
            var to = k + 1 < starts.Count ? starts[k + 1].From : n;
            // A part runs to the start of the next, the last one to n. With n = 100, the material
            // at 40 and an image at 70, the object is data[4..44], the material data[44..74] and
            // the image data[74..104]. When a name occurs twice the later part replaces the
            // earlier, so the file must hold the last one. Starts that run backwards make the
            // slice throw.
            expected[starts[k].Name] = data[(int)(4 + starts[k].From)..(int)(4 + to)];
        }

        foreach (var (name, bytes) in expected)
        {
            Check(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(_folder + name)), "part differs: " + name);
        }

        // The side file must hold everything after the parts, including any bytes that case 3 of
        // Container appended.
        Check(data.AsSpan(4 + n).SequenceEqual(File.ReadAllBytes(_folder + ObjFileUnpacker.SBAt)), "side file differs");
    }
}
