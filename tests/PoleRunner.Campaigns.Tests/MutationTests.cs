/*
 * Feeds seeded random damage to the unpacker, the index reader and the OBJ and MTL parsers, and
 * checks what must hold whatever the input. Each test builds a valid input with the helpers at the
 * end, damages it, and then checks either a clean refusal or a consistent result. Containers go
 * through the real unpacker and a folder that is emptied before each run, and a full write is
 * compared with the bytes the index points at. Where an outcome is counted, the closing range
 * check keeps the damage from becoming so heavy or so light that one outcome vanishes.
 */
using System.Buffers.Binary;
using System.Text;
using PoleRunner.PackModel;
using PoleRunner.Platform.Models;
using Zendry;

namespace PoleRunner.Campaigns.Tests;

/// <summary>Seeded random damage to containers, indices and OBJ/MTL text: nothing may throw out or escape its folder.</summary>
public sealed class MutationTests
{
    /// <summary>
    /// Fixed so that a reported run number leads to the same input again. Adding, removing or
    /// reordering a draw from the generator changes all later inputs of that test, so the counted
    /// ranges may then need another look.
    /// </summary>
    private const int Seed = 20261223;
    /// <summary>
    /// Names a part may not have: ones that climb, are rooted or contain a folder or drive, dot
    /// names, empty and null, one with a NUL, and the name of the index's own side file.
    /// </summary>
    private static readonly string?[] BadNames = ["../up.obj", "/abs.obj", "a/b.png", "..", ".", "", null, "c:\\x", "serialized.bat", "a\0b"];

    [Fact]
    public async Task Mutated_containers_end_their_worker_and_write_only_plain_names_inside_the_folder()
    {
        var random = new Random(Seed);
        using var temp = new TempFolder();
        var folder = temp.Folder("model");
        var unpacker = ObjFileUnpacker.GetInstance;
        var fullyWritten = 0;
        for (var run = 0; run < 2500; run++)
        {
            // Clears what the previous run wrote, so the files listed below belong to this run
            // alone.
            foreach (var file in Directory.GetFiles(folder))
            {
                File.Delete(file);
            }

            var data = MutatedContainer(random);
            var task = unpacker.UnpackAndWrite(folder, data);
            var written = await task;

            Assert.True(task.IsCompletedSuccessfully);
            Assert.True(ObjFileUnpacker.ThreadComplete);
            var files = temp.Files();
            // The listed paths start with "model/", which is six characters, so f[6..] is the bare
            // file name.
            Assert.All(files, f => Assert.True(f.StartsWith("model/", StringComparison.Ordinal) && PlainFileName.IsPlain(f[6..]), $"run {run}: {f}"));
            // Called even after a refused write, because a damaged side file may be on disk and
            // reading it must not throw either.
            var read = unpacker.GetIdfStruct(folder);
            if (written)
            {
                fullyWritten++;
                Assert.NotNull(read);
                AssertPartsMatch(data, read, folder, run);
            }
        }

        // The damage must leave both outcomes common, or the test checks little.
        Assert.InRange(fullyWritten, 250, 2250);
    }

    [Fact]
    public void Mutated_index_streams_decode_or_are_refused_without_throwing()
    {
        var random = new Random(Seed + 1);
        var (read, onlyDecoderRead) = (0, 0);
        for (var run = 0; run < 20_000; run++)
        {
            // About one index in three gets an explicit slot count of 0 to 39, the others the
            // writer's own choice, and half store their images by reference, so damage lands in
            // different record layouts.
            var bytes = NrbfIndexWriter.Write(RandomIndex(random, 1000), random.Next(3) == 0 ? random.Next(0, 40) : null, imagesByReference: random.Next(2) == 0);
            Damage(bytes.AsSpan(), random);
            var result = IdentificationIndexReader.Decode(bytes, out var index);
            // An index object must come out exactly when the result says so, never beside a
            // refusal.
            Assert.Equal(result == IndexDecodeResult.Index, index is not null);
            read += index is null ? 0 : 1;
            onlyDecoderRead += NrbfIndexTests.AssertSameAsDecoder(bytes) ? 1 : 0;
        }

        // Both outcomes stay common, and the game's reader refuses only a little of what the decoder reads.
        Assert.InRange(read, 2_000, 18_000);
        // Allows one refusal for every twenty indexes read, so 10,000 read indexes permit at most
        // 500 that only the decoder accepted.
        Assert.InRange(onlyDecoderRead, 0, read / 20);
    }

    [Fact]
    public void Mutated_obj_and_mtl_text_parses_into_consistent_meshes()
    {
        var random = new Random(Seed + 2);
        // Fragments that sit at parser edges: 2147483648 is one above the largest int, 1e39 is
        // beyond a float, -1 is a relative index, and the rest break up lines, separators and
        // statements.
        string[] tokens = [" ", "/", "//", "-", "0", "1", "-1", "999999999", "2147483648", "nan", "1e39", ".", "e", "\r", "\n", "#", "f ", "v ", "vt ", "vn ", "o ", "g ", "usemtl ", "\t", "\\", "é"];
        for (var run = 0; run < 4000; run++)
        {
            var text = new StringBuilder(ValidObj(random));
            for (var m = random.Next(1, 8); m > 0; m--)
            {
                var at = random.Next(text.Length + 1);
                switch (random.Next(3))
                {
                    case 0: text.Insert(at, tokens[random.Next(tokens.Length)]); break;
                    case 1 when at < text.Length: text.Remove(at, Math.Min(random.Next(1, 6), text.Length - at)); break;
                    // Also taken by case 1 when the position is the very end, where there is
                    // nothing to remove. Math.Min keeps the length from growing, since a
                    // StringBuilder would pad the extra room with NUL characters.
                    default: text.Length = Math.Min(text.Length, at + random.Next(200)); break;
                }
            }

            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            // Damage after encoding can split the two bytes of é or leave other invalid UTF-8,
            // which edits on the text cannot do.
            if (random.Next(4) == 0)
            {
                Damage(bytes.AsSpan(), random);
            }

            var model = ObjParser.Parse(bytes);
            foreach (var group in model.Groups)
            {
                var count = group.Positions.Length;
                Assert.Equal(count, group.Normals.Length);
                Assert.Equal(count, group.Uvs.Length);
                // The unsigned comparison tests both bounds at once: an index of -1 becomes
                // 4,294,967,295 and fails against any count.
                Assert.All(group.SubMeshes, s => Assert.True(s.Triangles.Length % 3 == 0 && s.Triangles.All(t => (uint)t < (uint)count)));
                Assert.All(group.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
                // One NaN or infinity makes the sum non-finite, so a single check covers all three
                // coordinates.
                Assert.All(group.Positions, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
            }

            // Only has to return. The text is mostly OBJ statements, which the material parser
            // must get through without throwing.
            _ = MtlParser.Parse(bytes);
        }
    }

    /// <summary>
    /// Starts from a valid container and applies one kind of damage. Kinds 0 to 2 change the index
    /// before it is serialized, kinds 3 to 6 change the finished bytes, and kind 7 leaves the
    /// container valid, as does kind 2 when there are no images.
    /// </summary>
    private static byte[] MutatedContainer(Random random)
    {
        var index = RandomIndex(random, 0);
        var n = random.Next(0, 400);
        ArrangeLocations(index, n, random);
        var kind = random.Next(8);
        switch (kind)
        {
            case 0:
                var names = index.ImageInfo is { Count: > 0 } ? 3 : 2;
                var which = random.Next(names);
                var bad = BadNames[random.Next(BadNames.Length)];
                if (which == 0)
                {
                    index.ObjName = bad;
                }
                else if (which == 1)
                {
                    index.MtlName = bad;
                }
                else
                {
                    index.ImageInfo![random.Next(index.ImageInfo.Count)].Name = bad;
                }

                break;
            case 1:
                // One time in four a negative value of any size, otherwise -5 to n + 49, which
                // falls around both ends of the content and is often still valid.
                index.MtlLocation = random.Next(4) == 0 ? -random.NextInt64(1, long.MaxValue) : random.NextInt64(-5, n + 50);
                break;
            case 2 when index.ImageInfo is { Count: > 0 }:
                index.ImageInfo[random.Next(index.ImageInfo.Count)].Location = random.NextInt64(-5, n + 50);
                break;
        }

        var data = Containers.Build(n, NrbfIndexWriter.Write(index, random.Next(4) == 0 ? random.Next(0, 64) : null));
        switch (kind)
        {
            case 3:
                Damage(data.AsSpan(), random);
                return data;
            case 4:
                return data[..random.Next(data.Length)];
            case 5:
                // N becomes zero or negative, a value below the file's length, or any non-negative
                // int, so both near misses and sums that overflow come up.
                BinaryPrimitives.WriteInt32LittleEndian(data, random.Next(3) switch { 0 => -random.Next(), 1 => random.Next(data.Length), _ => random.Next() });
                return data;
            case 6:
                var garbage = new byte[random.Next(1, 30)];
                random.NextBytes(garbage);
                return [.. data, .. garbage];
            default:
                return data;
        }
    }

    // Every part of a fully written container holds exactly the bytes its index locations give.
    private static void AssertPartsMatch(byte[] data, IdentificationStructure index, string folder, int run)
    {
        var n = BinaryPrimitives.ReadInt32LittleEndian(data);
        var ends = new List<(string Name, long From)> { (index.ObjName!, 0), (index.MtlName!, index.MtlLocation) };
        ends.AddRange(index.ImageInfo?.Select(i => (i.Name!, i.Location)) ?? []);
        var expected = new Dictionary<string, byte[]>();
        for (var k = 0; k < ends.Count; k++)
        {
            // A part ends where the next one starts and the last ends at N. With N = 100, an MTL
            // at 40 and one image at 70, the parts are 0 to 40, 40 to 70 and 70 to 100.
            var to = k + 1 < ends.Count ? ends[k + 1].From : n;
            // The 4 skips the length prefix, since locations count from the start of the content.
            // Assigning by name lets the last of two equal names win, as the later write replaces
            // the earlier file; byte damage can turn t4.png into t3.png.
            expected[ends[k].Name] = data[(int)(4 + ends[k].From)..(int)(4 + to)];
        }

        foreach (var (name, bytes) in expected)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(folder + name)), $"run {run}: {name}");
        }

        // The side file holds everything after the content, including garbage appended behind the
        // index.
        Assert.Equal(data[(4 + n)..], File.ReadAllBytes(folder + ObjFileUnpacker.SBAt));
    }

    /// <summary>
    /// Draws locations from 0 to n in no particular order, so a caller that needs a valid container
    /// must call ArrangeLocations afterwards. One index in eight has no image list at all, which
    /// differs from an empty one.
    /// </summary>
    private static IdentificationStructure RandomIndex(Random random, int n)
    {
        var index = new IdentificationStructure
        {
            ObjName = $"m{random.Next(100)}.obj",
            MtlName = $"m{random.Next(100)}.mtl",
            MtlLocation = random.Next(n + 1),
            ImageInfo = random.Next(8) == 0 ? null : [],
        };
        for (var k = random.Next(5); k > 0 && index.ImageInfo is not null; k--)
        {
            index.ImageInfo.Add(new ImageInfo { Name = $"t{k}.png", Location = random.Next(n + 1) });
        }

        return index;
    }

    // Valid, non-decreasing locations inside 0..n.
    private static void ArrangeLocations(IdentificationStructure index, int n, Random random)
    {
        // Sorting one draw per part gives the order the unpacker needs. With n = 100 and draws 60,
        // 5 and 30, the MTL starts at 5 and the images at 30 and 60.
        var points = Enumerable.Range(0, 1 + (index.ImageInfo?.Count ?? 0)).Select(_ => (long)random.Next(n + 1)).Order().ToArray();
        index.MtlLocation = points[0];
        for (var k = 0; index.ImageInfo is not null && k < index.ImageInfo.Count; k++)
        {
            index.ImageInfo[k].Location = points[k + 1];
        }
    }

    private static void Damage(Span<byte> bytes, Random random)
    {
        // Overwrites one to five bytes in place, so the length never changes. A new value can
        // equal the old one, so the data may come out undamaged; the length check keeps an empty
        // span from being indexed.
        for (var hits = random.Next(1, 6); hits > 0 && bytes.Length > 0; hits--)
        {
            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
        }
    }

    private static string ValidObj(Random random)
    {
        var text = new StringBuilder("mtllib m.mtl\n");
        var vertices = random.Next(3, 12);
        for (var v = 0; v < vertices; v++)
        {
            // Each vertex gets its own position, texture coordinate and normal, so one index is
            // valid for all three. Invariant formatting keeps the decimal point on machines whose
            // culture writes a comma.
            text.Append(FormattableString.Invariant($"v {random.NextDouble():F3} {random.NextDouble() * 10:F2} -{random.Next(100)}\nvt {random.NextDouble():F2} {random.NextDouble():F2}\nvn 0 1 0\n"));
        }

        for (var f = random.Next(1, 10); f > 0; f--)
        {
            if (random.Next(4) == 0)
            {
                text.Append(random.Next(2) == 0 ? "o part" : "g part").Append(f).Append('\n');
            }

            if (random.Next(4) == 0)
            {
                text.Append("usemtl mat").Append(random.Next(3)).Append('\n');
            }

            text.Append('f');
            for (var c = random.Next(3, 6); c > 0; c--)
            {
                // OBJ indices start at 1, and a negative one counts back from the latest entry, so
                // both i and -i stay in range for 1 to the vertex count.
                var i = random.Next(1, vertices + 1);
                text.Append(random.Next(4) switch
                {
                    0 => $" {i}",
                    1 => $" {i}/{i}",
                    2 => $" -{i}//{i}",
                    _ => $" {i}/{i}/-1",
                });
            }

            text.Append('\n');
        }

        return text.ToString();
    }
}
