/*
 * Builds fixture files, some through the bench generators and some from a seeded random mix of
 * statements, and compares models of the same bytes made in different ways. One test varies the
 * chunk size and the source, memory or file, against a single-chunk parse and ReferenceObjParser.
 * The other runs many parses at once, each after a refused one, to expose faults in shared
 * buffers. Fixture supplies the bytes to both and must return the same ones for the same name.
 */
using System.Text;
using PoleRunner.Bench.Models;
using PoleRunner.Platform.Models;
using PoleRunner.Platform.Tests.Services;
using PoleRunner.Tests.Shared;

namespace PoleRunner.Platform.Tests.Models;

/// <summary>
/// The parser splits a file into chunks on several threads and merges them; for every fixture the result
/// must be the single-pass result, and both must be what a plain one-pass reader makes of the file.
/// </summary>
public sealed class ObjParseAgreementTests
{
    public static TheoryData<string> Fixtures => ["bench grid", "bench small pool", "shared corners", "groups and materials", "bad lines"];

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Every_chunk_size_from_memory_or_the_file_and_the_reference_reader_give_the_same_model(string fixture)
    {
        var bytes = Fixture(fixture);
        var whole = ObjParser.Parse(bytes, int.MaxValue);
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("fixture.obj"), bytes);
        using var file = File.OpenHandle(folder.File("fixture.obj"));

        // Two empty models would also agree, so a fixture that yields nothing must fail here.
        Assert.NotEmpty(whole.Groups);
        Assert.Null(ObjModelComparison.Difference(whole, ReferenceObjParser.Parse(bytes)));
        foreach (var chunkBytes in new[] { 1, 13, 700, 64 << 10, ObjParser.DefaultChunkBytes })
        {
            Assert.Null(ObjModelComparison.Difference(whole, ObjParser.Parse(bytes, chunkBytes)));
            Assert.Null(ObjModelComparison.Difference(whole, ObjParser.Parse(file, chunkBytes)));
        }
    }

    // The parse works in arrays it shares with other parses through a pool: one given back twice, or read
    // before it is written, shows as a model that differs when parses overlap or follow a refused one.
    [Fact]
    public void Parses_at_once_and_after_refused_ones_give_the_models_of_single_parses()
    {
        string[] names = ["bench small pool", "shared corners", "groups and materials", "bad lines"];
        var texts = names.Select(Fixture).ToArray();
        // Taken from the reference reader, so damage to the parser's pooled arrays cannot spoil
        // the expected side too.
        var expected = texts.Select(t => ReferenceObjParser.Parse(t)).ToArray();
        // The library limit is crossed at the top, but 2000 blocks of 35 bytes follow, about 100
        // chunks of 700 bytes, so the refusal comes in a parse with many chunks of real work.
        var refused = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("mtllib a.mtl\n", ContentLimits.MaxMaterialLibraries + 1))
            + string.Concat(Enumerable.Repeat("v 0 0 0\nv 1 0 0\nv 0 1 0\nf -3 -2 -1\n", 2000)));

        Parallel.For(0, texts.Length * 4, i =>
        {
            Assert.Throws<InvalidDataException>(() => ObjParser.Parse(refused, 700));
            var t = i % texts.Length;
            // With four texts the parity of i is also that of t: texts 0 and 2 run in 700-byte
            // chunks, 1 and 3 in 64 KiB ones.
            Assert.Null(ObjModelComparison.Difference(expected[t], ObjParser.Parse(texts[t], i % 2 == 0 ? 700 : 64 << 10)));
        });
    }

    private static byte[] Fixture(string name)
    {
        if (name.StartsWith("bench", StringComparison.Ordinal))
        {
            using var folder = new TempFolder();
            var path = folder.File("fixture.obj");
            if (name == "bench grid")
            {
                ObjGenerator.Write(path, 300_000);
            }
            else
            {
                FaceHeavyObj.WriteSmallPool(path, 300_000);
            }

            return File.ReadAllBytes(path);
        }

        // The seed is the length of the name, so a fixture is repeatable, and renaming it can
        // change its content.
        var random = new Random(name.Length);
        var text = new StringBuilder("\uFEFFmtllib a.mtl\n");
        // Writes 300 lines of each kind, so that any index from 1 to 300, counted from either end,
        // is valid in the faces below.
        for (var v = 0; v < 300; v++)
        {
            text.Append(FormattableString.Invariant($"v {random.Next(-50, 50) / 8f} {random.Next(-50, 50) / 8f} {random.Next(-50, 50) / 8f}\nvt {random.NextSingle():F3} 0.5\nvn 0 {random.Next(-1, 2)} 1\n"));
        }

        for (var f = 0; f < 3000; f++)
        {
            if (name != "shared corners" && f % 97 == 0)
            {
                text.Append(f % 2 == 0 ? "o part" : "g part").Append(f % 5).Append('\n');
            }

            if (name != "shared corners" && f % 31 == 0)
            {
                text.Append("usemtl m").Append(f % 7).Append('\n');
            }

            if (name == "bad lines" && f % 53 == 0)
            {
                // At f = 0, 53 and 106 this adds a bad v, a bad vn and a face that is too short. A
                // bad v or vn still takes a slot, so negative indices after it shift by one.
                text.Append(f % 3 == 0 ? "v 1 x 2\n" : f % 3 == 1 ? "f 1 2\n" : "vn nan 0 0\n");
            }

            text.Append('f');
            for (var c = 0; c < 3 + (f % 3); c++)
            {
                var i = random.Next(1, 301);
                // The index form changes from corner to corner within a face; f = 0 gives i, i/i
                // and -i//i.
                text.Append(((f + c) % 4) switch { 0 => $" {i}", 1 => $" {i}/{i}", 2 => $" -{i}//{i}", _ => $" {i}/{i}/{i}" });
            }

            text.Append('\n');
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
