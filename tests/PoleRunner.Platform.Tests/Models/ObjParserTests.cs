using System.Numerics;
using System.Text;
using PoleRunner.Platform.Models;

namespace PoleRunner.Platform.Tests.Models;

public sealed class ObjParserTests
{
    private const string Quad = """
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        """;

    [Fact]
    public void Each_object_group_gets_its_own_vertices_and_faces_before_any_group_are_default()
    {
        var model = ObjParser.Parse(Quad + """

            f 1 2 3
            o Body
            f 1 3 4
            g Empty
            g Wheel Left
            f 2 3 4
            f 2 4 1
            """);

        Assert.Equal(["default", "Body", "Wheel Left"], model.Groups.Select(g => g.Name));
        Assert.Equal(3, model.Groups[1].Positions.Length);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)], model.Groups[1].Positions);
        Assert.Equal([0, 1, 2, 0, 2, 3], Assert.Single(model.Groups[2].SubMeshes).Triangles);
        Assert.Equal(0, model.SkippedLines);
    }

    [Fact]
    public void Negative_indices_count_back_from_the_latest_element()
    {
        var positive = ObjParser.Parse(Quad + "\nvt 0 0\nvt 1 0\nvt 1 1\nvn 0 0 1\nf 2/1/1 3/2/1 4/3/1\n");
        var negative = ObjParser.Parse(Quad + "\nvt 0 0\nvt 1 0\nvt 1 1\nvn 0 0 1\nf -3/-3/-1 -2/-2/-1 -1/-1/-1\n");

        var (p, n) = (positive.Groups[0], negative.Groups[0]);
        Assert.Equal(p.Positions, n.Positions);
        Assert.Equal(p.Uvs, n.Uvs);
        Assert.Equal(p.Normals, n.Normals);
        Assert.Equal(new Vector3(1, 0, 0), n.Positions[0]);
    }

    [Theory]
    [InlineData("f 1 2 3", false, false)]
    [InlineData("f 1/1 2/2 3/3", true, false)]
    [InlineData("f 1//1 2//1 3//1", false, true)]
    [InlineData("f 1/1/1 2/2/1 3/3/1", true, true)]
    [InlineData("f\t1/1/1\t 2/2/1   3/3/1  # comment", true, true)]
    public void Every_face_index_form_is_read(string face, bool hasUvs, bool hasNormals)
    {
        var model = ObjParser.Parse(Quad + "\nvt 0.5 0.25\nvt 1 0\nvt 1 1\nvn 0 0 -1\n" + face + "\n");

        var group = Assert.Single(model.Groups);
        Assert.Equal(0, model.SkippedLines);
        Assert.Equal(hasUvs ? new Vector2(0.5f, 0.25f) : Vector2.Zero, group.Uvs[0]);
        // Computed normals follow the counter-clockwise winding (+Z); the file's say -Z.
        Assert.Equal(hasNormals ? -Vector3.UnitZ : Vector3.UnitZ, group.Normals[0]);
    }

    [Theory]
    [InlineData("f 1 2 3 4", new[] { 0, 1, 2, 0, 2, 3 })]
    [InlineData("f 1 2 3 4 5", new[] { 0, 1, 2, 0, 2, 3, 0, 3, 4 })]
    public void Polygons_become_triangle_fans(string face, int[] triangles)
    {
        var model = ObjParser.Parse(Quad + "\nv 0.5 2 0\n" + face);
        Assert.Equal(triangles, model.Groups[0].SubMeshes[0].Triangles);
    }

    [Fact]
    public void A_polygon_larger_than_the_stack_buffer_is_read()
    {
        var text = new StringBuilder();
        for (var k = 0; k < 200; k++)
        {
            text.Append(FormattableString.Invariant($"v {MathF.Cos(k * 0.0314f)} {MathF.Sin(k * 0.0314f)} 0\n"));
        }

        text.Append('f').AppendJoin("", Enumerable.Range(1, 200).Select(i => " " + i)).Append('\n');
        var group = Assert.Single(ObjParser.Parse(text.ToString()).Groups);
        Assert.Equal(198 * 3, group.SubMeshes[0].Triangles.Length);
        Assert.Equal(200, group.Positions.Length);
    }

    [Fact]
    public void Missing_normals_are_smooth_unit_normals_of_the_faces()
    {
        // A roof: two faces meeting at a ridge; the ridge vertices get the average of both.
        var model = ObjParser.Parse("""
            v 0 0 0
            v 1 1 0
            v 2 0 0
            v 0 0 -1
            v 1 1 -1
            v 2 0 -1
            f 1 2 5 4
            f 2 3 6 5
            """);

        var group = model.Groups[0];
        var ridge = group.Normals[Array.IndexOf(group.Positions, new Vector3(1, 1, 0))];
        Assert.Equal(0, ridge.X, 5);
        Assert.Equal(1, ridge.Y, 5);
        var eave = group.Normals[Array.IndexOf(group.Positions, new Vector3(0, 0, 0))];
        Assert.Equal(-MathF.Sqrt(0.5f), eave.X, 5);
        Assert.Equal(MathF.Sqrt(0.5f), eave.Y, 5);
    }

    [Fact]
    public void Sub_meshes_follow_usemtl_in_first_use_order_and_the_material_carries_into_later_groups()
    {
        var model = ObjParser.Parse(Quad + """

            mtllib  model.mtl
            f 1 2 3
            usemtl Red
            f 1 3 4
            usemtl Blue Glass
            f 2 3 4
            usemtl Red
            f 4 3 2
            g Second
            f 1 2 4
            """);

        var first = model.Groups[0];
        Assert.Equal([null, "Red", "Blue Glass"], first.SubMeshes.Select(s => s.Material));
        Assert.Equal(6, first.SubMeshes[1].Triangles.Length);
        Assert.Equal("Red", Assert.Single(model.Groups[1].SubMeshes).Material);
        Assert.Equal(["model.mtl"], model.MaterialLibraries);
    }

    [Fact]
    public void Faces_sharing_corners_share_vertices()
    {
        var group = ObjParser.Parse(Quad + "\nf 1 2 3\nf 1 3 4\nf 1/1 2 3\nvt 0 0\n").Groups[0];
        Assert.Equal(4, group.Positions.Length);
    }

    [Theory]
    [InlineData("v 1 2")]
    [InlineData("v 1 2 x")]
    [InlineData("v 1 2 3 four")]
    [InlineData("v nan 0 0")]
    [InlineData("v 1e40 0 0")]
    [InlineData("vt")]
    [InlineData("vn 0 1")]
    [InlineData("f 1 2")]
    [InlineData("f 0 1 2")]
    [InlineData("f 1 2 99")]
    [InlineData("f -5 1 2")]
    [InlineData("f 1/9 2 3")]
    [InlineData("f 1//x 2 3")]
    [InlineData("f 1 2 3x")]
    [InlineData("f 1 2 99999999999")]
    [InlineData("frobnicate 1 2")]
    public void Bad_lines_are_skipped_and_counted(string bad)
    {
        var model = ObjParser.Parse(Quad + "\n" + bad + "\r\nf 1 2 3\n# end\n");

        Assert.Equal(1, model.SkippedLines);
        Assert.Equal(3, Assert.Single(model.Groups).SubMeshes[0].Triangles.Length);
        Assert.Equal(3, model.Groups[0].Positions.Length);
    }

    [Theory]
    [InlineData("v 1.5 -2.25e1 +3E-2", 1.5f, -22.5f, 0.03f)]
    [InlineData("v .5 5. -0.000001", 0.5f, 5f, -0.000001f)]
    [InlineData("v 12345678901234567890123 0.1234567890123456789012 1e-30", 1.2345679e22f, 0.12345679f, 1e-30f)]
    [InlineData("v 1 2 3 0.5 0.5 0.5", 1f, 2f, 3f)]
    [InlineData("v 1 2 3 # apex", 1f, 2f, 3f)]
    public void Numbers_are_read_as_written(string line, float x, float y, float z)
    {
        var model = ObjParser.Parse(line + "\nv 0 0 0\nv 0 1 0\nf 1 2 3\n");
        Assert.Equal(new Vector3(x, y, z), model.Groups[0].Positions[0]);
    }

    [Fact]
    public void A_leading_byte_order_mark_is_skipped()
    {
        var model = ObjParser.Parse("\uFEFF" + Quad + "\nf 1 2 3\n");
        Assert.Equal((0, 3), (model.SkippedLines, model.Groups[0].Positions.Length));
        Assert.Equal("A", Assert.Single(MtlParser.Parse("\uFEFFnewmtl A\n"u8.ToArray())).Name);
    }

    [Fact]
    public void Empty_and_comment_only_text_gives_no_groups()
    {
        Assert.Empty(ObjParser.Parse("").Groups);
        Assert.Empty(ObjParser.Parse("# nothing\n\n   \r\ns off\nl 1 2\n").Groups);
    }
}
