/*
 * Writes each sample text to a temporary file, parses it through a handle at several chunk sizes
 * and compares the result with a parse of the same bytes in memory. The other two tests step in
 * between stages that depend on each other: a length is known before the bytes are read, and
 * vertex lines are counted before they are parsed into arrays of that size. A text that changes
 * between those stages must end in an IOException.
 */
using System.Numerics;
using System.Text;
using PoleRunner.Platform.Models;
using PoleRunner.Platform.Tests.Services;
using PoleRunner.Tests.Shared;

namespace PoleRunner.Platform.Tests.Models;

/// <summary>
/// A file is parsed chunk by chunk from its handle, each chunk read by its own thread into a pooled
/// buffer: the model must be the one of the file's bytes in memory, and a file that changes under the
/// parse must be refused rather than parsed from stale or mixed bytes.
/// </summary>
public sealed class ObjFileParseTests
{
    /// <summary>
    /// The last face counts back from the vertices read so far, so -1 -2 -3 means 4 3 2. A chunk
    /// holding just that line gets it right only if it knows how many vertices the chunks before it
    /// hold.
    /// </summary>
    private const string Quad = "mtllib q.mtl\nv 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvt 0 0\nvn 0 0 1\no A\nusemtl m\nf 1/1/1 2/1/1 3/1/1 4/1/1\ng B\nf -1 -2 -3\n";

    public static TheoryData<string, string> Texts => new()
    {
        { "line feeds", Quad },
        { "carriage returns", Quad.Replace("\n", "\r\n", StringComparison.Ordinal) },
        { "no break after the last line", Quad.TrimEnd('\n') },
        { "byte order mark", "\uFEFF" + Quad },
        { "empty", "" },
        { "one byte", "f" },
        { "vertex keywords after blanks, before a line's end and at the text's end", "  v 1 2 3\n\tvt 0 0\r\nvn 0 0 1\nvx 1\nvtx 1\nv\nvt\r\nf 1 2 3\nvn" },
        { "a polygon line longer than the read windows", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf" + string.Concat(Enumerable.Repeat(" 1 2 3", 12_000)) + "\nf 1 2 3\n" },
        { "one comment line without a break", "# " + new string('x', 300_000) },
        { "a line longer than a pooled read buffer", "v 0 0 0\nv 1 0 0\nv 0 1 0\n# " + new string('x', 5 << 20) + "\nf 1 2 3\n" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_file_gives_the_model_of_its_bytes_at_every_chunk_size(string name, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("model.obj"), bytes);
        var expected = ObjParser.Parse(bytes, int.MaxValue);
        using var file = File.OpenHandle(folder.File("model.obj"));
        // At sizes 1 and 7 the nominal chunk edges fall inside keywords, numbers and line breaks;
        // DefaultChunkBytes covers the size used in normal parsing.
        foreach (var chunkBytes in new[] { 1, 7, 64, 4096, ObjParser.DefaultChunkBytes })
        {
            var difference = ObjModelComparison.Difference(expected, ObjParser.Parse(file, chunkBytes));
            Assert.True(difference is null, $"{name}, chunks of {chunkBytes}: {difference}");
        }
    }

    [Fact]
    public void A_read_past_the_end_of_a_file_that_became_shorter_is_refused()
    {
        using var folder = new TempFolder();
        var path = folder.File("model.obj");
        File.WriteAllText(path, Quad);
        using var file = File.OpenHandle(path);
        // Must be created while the file is still whole: its Length then asks for more bytes than
        // the 10 left after the cut.
        var text = new ObjFileText(file);
        using (var writer = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            writer.SetLength(10);
        }

        // A pooled buffer holds an earlier chunk's bytes: a short read must not hand them on.
        var error = Assert.Throws<IOException>(() => text.Read(0, text.Length));
        Assert.Contains("shorter", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// In turn: one position line more than counted, which would overrun the array; one uv line
    /// fewer, which would leave a slot unwritten; and two lines as before but of other kinds, which
    /// a check of the total alone would miss.
    /// </summary>
    [Theory]
    [InlineData("v 0 0 0\n", "v 0 0 0\nv 1 1 1\n")]
    [InlineData("v 0 0 0\nvt 0 0\n", "v 0 0 0\n# vt 0 0\n")]
    [InlineData("vn 0 0 1\nvn 0 1 0\n", "vt 0 1\nvn 0 1 0\n")]
    public void A_chunk_whose_vertex_lines_changed_since_they_were_counted_is_refused(string counted, string parsed)
    {
        var chunk = new ObjChunk(0, counted.Length, first: true);
        chunk.CountVertexLines(Encoding.UTF8.GetBytes(counted));
        // Sized from the counts, as Parse fills these arrays by slot and cannot grow them.
        var positions = new Vector3[chunk.PositionLines];
        var uvs = new Vector2[chunk.UvLines];
        var normals = new Vector3[chunk.NormalLines];

        var error = Assert.Throws<IOException>(() => chunk.Parse(Encoding.UTF8.GetBytes(parsed), positions, uvs, normals, new ObjParseBudget()));
        Assert.Contains("changed", error.Message, StringComparison.Ordinal);
    }
}
