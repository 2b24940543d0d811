/*
 * Checks ObjParser.Parse on small texts written in the tests, mostly by building on the four
 * corners in Quad and reading the groups, sub-meshes and skipped-line count of the model. Vertices
 * are numbered per group in the order faces first use them, which is why expected triangles differ
 * from the indices in the text. Later tests compare chunked with single-chunk parses, recompute
 * normals independently, and push generated texts to the content limits. Unreadable lines are
 * skipped and counted, whereas crossing a limit throws InvalidDataException for the whole model.
 */
using System.Numerics;
using System.Text;
using PoleRunner.Platform.Models;

namespace PoleRunner.Platform.Tests.Models;

public sealed class ObjParserTests
{
    /// <summary>
    /// A unit square, counter-clockwise seen from +Z. The literal ends without a line break, so
    /// text added to it must begin with one, or its first statement would join the last vertex
    /// line.
    /// </summary>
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

        // Empty has no faces and so yields no group.
        Assert.Equal(["default", "Body", "Wheel Left"], model.Groups.Select(g => g.Name));
        Assert.Equal(3, model.Groups[1].Positions.Length);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)], model.Groups[1].Positions);
        // Wheel Left uses file vertices 2 3 4 and then 2 4 1. In order of first use 2 becomes 0, 3
        // becomes 1, 4 becomes 2 and 1 becomes 3, which gives 0 1 2 and 0 2 3.
        Assert.Equal([0, 1, 2, 0, 2, 3], Assert.Single(model.Groups[2].SubMeshes).Triangles);
        Assert.Equal(0, model.SkippedLines);
    }

    [Fact]
    public void Negative_indices_count_back_from_the_latest_element()
    {
        // With four positions, -3 is 4 - 3 + 1 = 2; with three uvs, -3 is 1; with one normal, -1
        // is 1. Each kind of element counts back from its own total.
        var positive = ObjParser.Parse(Quad + "\nvt 0 0\nvt 1 0\nvt 1 1\nvn 0 0 1\nf 2/1/1 3/2/1 4/3/1\n");
        var negative = ObjParser.Parse(Quad + "\nvt 0 0\nvt 1 0\nvt 1 1\nvn 0 0 1\nf -3/-3/-1 -2/-2/-1 -1/-1/-1\n");

        var (p, n) = (positive.Groups[0], negative.Groups[0]);
        Assert.Equal(p.Positions, n.Positions);
        Assert.Equal(p.Uvs, n.Uvs);
        Assert.Equal(p.Normals, n.Normals);
        // Pins the shared result to file vertex 2, since two equally wrong models would pass the
        // comparisons above.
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
        // A corner without a uv index gets zero, even though the file defines uvs.
        Assert.Equal(hasUvs ? new Vector2(0.5f, 0.25f) : Vector2.Zero, group.Uvs[0]);
        // Computed normals follow the counter-clockwise winding (+Z); the file's say -Z.
        Assert.Equal(hasNormals ? -Vector3.UnitZ : Vector3.UnitZ, group.Normals[0]);
    }

    /// <summary>
    /// Each triangle joins the first corner to two neighbouring later ones, so n corners give n - 2
    /// triangles: five give 0 1 2, 0 2 3 and 0 3 4.
    /// </summary>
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

        // One face naming all 200 vertices: a fan of 198 triangles in which the shared corners are
        // not duplicated.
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
        // The left slope touches this vertex with one triangle of its fan and the right slope with
        // two, yet both cover 90 degrees there. Weighted by angle the slopes count equally and the
        // X parts cancel; weighted per triangle the normal would lean to the right.
        var ridge = group.Normals[Array.IndexOf(group.Positions, new Vector3(1, 1, 0))];
        Assert.Equal(0, ridge.X, 5);
        Assert.Equal(1, ridge.Y, 5);
        // This corner belongs to the left slope alone, so it keeps that face's normal, (-1, 1, 0)
        // scaled to unit length.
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
        // Faces before any usemtl go to a sub-mesh with a null material. Returning to Red adds to
        // its existing sub-mesh, hence the six indices below, instead of opening a fourth one.
        Assert.Equal([null, "Red", "Blue Glass"], first.SubMeshes.Select(s => s.Material));
        Assert.Equal(6, first.SubMeshes[1].Triangles.Length);
        // Second has no usemtl of its own; Red was the last one in force.
        Assert.Equal("Red", Assert.Single(model.Groups[1].SubMeshes).Material);
        Assert.Equal(["model.mtl"], model.MaterialLibraries);
    }

    [Fact]
    public void Faces_sharing_corners_share_vertices()
    {
        // Nine corners over four positions. The 1/1 corner stands before the file's only vt line
        // and must not add a fifth vertex.
        var group = ObjParser.Parse(Quad + "\nf 1 2 3\nf 1 3 4\nf 1/1 2 3\nvt 0 0\n").Groups[0];
        Assert.Equal(4, group.Positions.Length);
    }

    /// <summary>
    /// The v cases include 1e40, which is beyond the range of a float. Among the faces, 0 is no
    /// valid index because counting starts at 1, -5 reaches before the first of four vertices, 1/9
    /// names a uv that does not exist, and 99999999999 does not fit an int.
    /// </summary>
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
        // The bad line ends in a carriage return and line feed while the others do not, and the
        // good face after it must still be read.
        var model = ObjParser.Parse(Quad + "\n" + bad + "\r\nf 1 2 3\n# end\n");

        Assert.Equal(1, model.SkippedLines);
        Assert.Equal(3, Assert.Single(model.Groups).SubMeshes[0].Triangles.Length);
        Assert.Equal(3, model.Groups[0].Positions.Length);
    }

    [Theory]
    [InlineData("v 1 two 3", "f 1 3 4\nf 2 3 4")]
    [InlineData("vt x", "f 1/1 2/3 3/4\nf 1/2 2/3 3/4")]
    [InlineData("vn 0 nan 1", "f 1//1 2//3 3//4\nf 1//2 2//3 3//4")]
    public void A_bad_vertex_line_keeps_its_slot_so_later_indices_still_point_where_the_file_meant(string bad, string faces)
    {
        var kind = bad.Split(' ')[0];
        var lines = new List<string> { "v 0 0 0", "v 1 0 0", "v 0 1 0", "v 0 0 1", "vt 0 0", "vt 1 0", "vt 0 1", "vn 0 0 1", "vn 1 0 0", "vn 0 1 0" };
        // Puts the bad line in slot 2 of its kind and moves the later ones up by one. The blank in
        // the search keeps "v" from matching vt or vn lines.
        lines.Insert(lines.FindIndex(l => l.StartsWith(kind + " ", StringComparison.Ordinal)) + 1, bad);

        var model = ObjParser.Parse(string.Join("\n", lines) + "\n" + faces + "\n");

        Assert.Equal(1, model.SkippedLines);
        var group = Assert.Single(model.Groups);
        // The second face differs from the first only in using the bad slot, which adds a fourth
        // vertex. Vertices are told apart by index, not value, so two equal positions both stay.
        Assert.Equal(4, group.Positions.Length);
        switch (kind)
        {
            case "v":
                // Slots 1, 3, 4 and then 2 in order of first use, with the bad slot read as zero.
                // Had it been dropped, index 4 would reach (0, 0, 1) instead.
                Assert.Equal([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.Zero], group.Positions);
                break;
            case "vt":
                Assert.Equal([Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.Zero], group.Uvs);
                break;
            default:
                // The kept slot is a zero normal, which reads as straight up.
                Assert.Equal([Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, Vector3.UnitY], group.Normals);
                break;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(40)]
    [InlineData(1 << 20)]
    public void Chunked_parsing_gives_the_model_a_single_pass_gives(int chunkBytes)
    {
        // Groups and materials that carry over chunk edges, a group statement with no faces, corners shared
        // across chunks, negative indices, a bad line, computed and given normals.
        var text = Encoding.UTF8.GetBytes("""
            mtllib a.mtl
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vn 0 0 1
            f 1 2 3
            usemtl Red
            f 1 3 4
            f -4//1 -3//1 -2//1
            o Body
            f 2 3 4
            g Empty
            g Wheel
            usemtl
            f 1 2 4
            v 2 2 0
            usemtl Blue
            f 1 2 5 4
            usemtl Red
            f 4 3 5
            v bad
            f 1 3 4
            mtllib b.mtl
            o Body
            f 2 3 4
            """);

        // A chunk size of int.MaxValue keeps the text in one chunk, the baseline for the sizes
        // under test.
        var whole = ObjParser.Parse(text, int.MaxValue);
        var chunked = ObjParser.Parse(text, chunkBytes);

        // The second Body comes after Wheel and stays a group of its own; equal names are not
        // merged.
        Assert.Equal(["default", "Body", "Wheel", "Body"], whole.Groups.Select(g => g.Name));
        // The bare usemtl in Wheel clears the material, so its first sub-mesh is null although Red
        // was in force until then.
        Assert.Equal([null, "Blue", "Red"], whole.Groups[2].SubMeshes.Select(s => s.Material));
        Assert.Equal("Red", Assert.Single(whole.Groups[1].SubMeshes).Material);
        Assert.Equal(1, chunked.SkippedLines);
        Assert.Equal(["a.mtl", "b.mtl"], chunked.MaterialLibraries);
        Assert.Equal(whole.Groups.Count, chunked.Groups.Count);
        for (var g = 0; g < whole.Groups.Count; g++)
        {
            var (a, b) = (whole.Groups[g], chunked.Groups[g]);
            Assert.Equal(a.Name, b.Name);
            Assert.Equal(a.Positions, b.Positions);
            Assert.Equal(a.Normals, b.Normals);
            Assert.Equal(a.Uvs, b.Uvs);
            // Triangles are joined into strings because arrays inside tuples would be compared by
            // reference and never match.
            Assert.Equal(a.SubMeshes.Select(s => (s.Material, string.Join(",", s.Triangles))), b.SubMeshes.Select(s => (s.Material, string.Join(",", s.Triangles))));
        }
    }

    [Fact]
    public void Computed_normals_of_a_large_mesh_are_the_file_order_sums_to_the_bit()
    {
        // Enough corners that the sums are split across threads; each must still be added in file order.
        var random = new Random(3);
        var text = new StringBuilder();
        for (var v = 0; v < 700; v++)
        {
            text.Append(FormattableString.Invariant($"v {random.NextSingle():F4} {random.NextSingle():F4} {random.NextSingle():F4}\n"));
        }

        var faces = new List<int[]>();
        for (var f = 0; f < 40_000; f++)
        {
            var face = new[] { random.Next(700), random.Next(700), random.Next(700) };
            faces.Add(face);
            text.Append(FormattableString.Invariant($"f {face[0] + 1} {face[1] + 1} {face[2] + 1}\n"));
        }

        var group = Assert.Single(ObjParser.Parse(text.ToString()).Groups);

        var positions = group.Positions;
        // The expected sums start from the parsed positions and triangles, so rounding while
        // reading the text plays no part. Float addition depends on order, and the comparison at
        // the end has no tolerance, so this loop must keep the order of the faces and the same
        // arithmetic.
        var expected = new Vector3[positions.Length];
        var triangles = group.SubMeshes[0].Triangles;
        for (var i = 0; i < triangles.Length; i += 3)
        {
            int[] c = [triangles[i], triangles[i + 1], triangles[i + 2]];
            var face = Vector3.Cross(positions[c[1]] - positions[c[0]], positions[c[2]] - positions[c[0]]);
            var length = face.Length();
            // A random face may name a vertex twice and then has no area. Dividing by its zero
            // length would spread NaN into the sums; the negated test also catches a length that
            // is NaN itself.
            if (!(length > 0) || !float.IsFinite(length))
            {
                continue;
            }

            // With the length divided out, area has no influence and a face counts at each corner
            // by its angle there.
            face /= length;
            for (var j = 0; j < 3; j++)
            {
                var a = Vector3.Normalize(positions[c[(j + 1) % 3]] - positions[c[j]]);
                var b = Vector3.Normalize(positions[c[(j + 2) % 3]] - positions[c[j]]);
                // Rounding can take the dot product just past 1, where Acos returns NaN, hence the
                // clamp.
                expected[c[j]] += face * MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
            }
        }

        // A vertex whose sum is zero has no direction to normalize and points straight up.
        Assert.Equal(expected.Select(n => n.Length() > 0 ? Vector3.Normalize(n) : Vector3.UnitY), group.Normals);
    }

    [Theory]
    [InlineData("groups", ContentLimits.MaxGroups)]
    [InlineData("materials", ContentLimits.MaxMaterials)]
    [InlineData("sub-meshes", ContentLimits.MaxSubMeshes)]
    [InlineData("\"v\" lines", ContentLimits.MaxVertexLines)]
    [InlineData("material libraries", ContentLimits.MaxMaterialLibraries)]
    public void A_model_past_a_limit_is_refused_whole_and_one_at_the_limit_is_read(string what, int limit)
    {
        Assert.NotNull(ObjParser.Parse(Crossing(what, limit)));
        var refused = Assert.Throws<InvalidDataException>(() => ObjParser.Parse(Crossing(what, limit + 1)));
        // The message calls groups "object groups"; the other names appear in it as given.
        Assert.Contains(what.Replace("groups", "object groups"), refused.Message);
    }

    // Text with exactly `count` of the limited things (sub-meshes: 32 materials in each group).
    private static string Crossing(string what, int count)
    {
        var text = new StringBuilder("v 0 0 0\nv 1 0 0\nv 0 1 0\n");
        switch (what)
        {
            case "groups":
                for (var g = 0; g < count; g++)
                {
                    // Each group needs a face, because a group without one is dropped and would
                    // not count.
                    text.Append("o g").Append(g).Append("\nf 1 2 3\n");
                }

                break;
            case "materials":
                for (var m = 0; m < count; m++)
                {
                    text.Append("usemtl m").Append(m).Append("\nf 1 2 3\n");
                }

                break;
            case "sub-meshes":
                for (var s = 0; s < count; s++)
                {
                    // Starting a group every 32 sub-meshes reuses the same 32 material names: s =
                    // 31 ends the first group and s = 32 opens the next with m0. Material and
                    // group counts stay far below the sub-mesh count, so that limit is the one
                    // crossed.
                    if (s % 32 == 0)
                    {
                        text.Append("o g").Append(s).Append('\n');
                    }

                    text.Append("usemtl m").Append(s % 32).Append("\nf 1 2 3\n");
                }

                break;
            case "material libraries":
                // The same library name each time, so the limit applies to statements and not to
                // distinct names.
                text.Insert(text.Length, "mtllib a.mtl\nf 1 2 3\n", count);
                break;
            default:
                // The header already holds three v lines. The added ones have no numbers, but an
                // unreadable vertex line keeps its slot and therefore counts.
                text.Insert(text.Length, "v\n", count - 3);
                break;
        }

        return text.ToString();
    }

    [Fact]
    public void A_polygon_past_the_triangle_limit_is_refused()
    {
        var text = new StringBuilder("v 0 0 0\nf", 3 * ContentLimits.MaxTriangles);
        // MaxTriangles + 3 corners fan out into MaxTriangles + 1 triangles, one too many. That
        // they all name the same vertex does not exempt them.
        text.Insert(text.Length, " 1", ContentLimits.MaxTriangles + 3);
        var refused = Assert.Throws<InvalidDataException>(() => ObjParser.Parse(text.ToString()));
        Assert.Contains("triangles", refused.Message);
    }

    [Fact]
    public void Material_names_no_face_uses_are_not_kept()
    {
        // Twice the material limit of distinct names, none of them used: the model is read, with no
        // table of those names built on the way.
        var text = new StringBuilder("v 0 0 0\nv 1 0 0\nv 0 1 0\nusemtl first\nf 1 2 3\n");
        for (var m = 0; m < 2 * ContentLimits.MaxMaterials; m++)
        {
            text.Append("usemtl unused").Append(m).Append('\n');
        }

        var bytes = Encoding.UTF8.GetBytes(text.Append("usemtl last\nf 1 2 3\n").ToString());
        // Read after the text is encoded, so the input array is not included. The counter covers
        // this thread alone, and allocations made on others would go unseen, which is why the
        // parse below uses a single chunk.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var model = ObjParser.Parse(bytes, int.MaxValue);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(["first", "last"], Assert.Single(model.Groups).SubMeshes.Select(s => s.Material));
        // A string takes two bytes per character plus its header, more than the usemtl line it
        // came from, so keeping the unused names would go well past half the text's size.
        Assert.True(allocated < bytes.Length / 2, $"{allocated} bytes allocated for {bytes.Length} bytes of text");
    }

    /// <summary>
    /// Covers signs, exponents and a missing digit on either side of the point, and a 23-digit
    /// number too long for a 64-bit integer. Values after the third, such as a colour, are accepted
    /// but do not alter the position.
    /// </summary>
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
        // A mark left in place would hide the first v keyword, giving one skipped line and a face
        // that points at a missing vertex.
        Assert.Equal((0, 3), (model.SkippedLines, model.Groups[0].Positions.Length));
        Assert.Equal("A", Assert.Single(MtlParser.Parse("\uFEFFnewmtl A\n"u8.ToArray())).Name);
    }

    [Fact]
    public void Empty_and_comment_only_text_gives_no_groups()
    {
        Assert.Empty(ObjParser.Parse("").Groups);
        // Smoothing and line statements create no group, since a group comes from faces.
        Assert.Empty(ObjParser.Parse("# nothing\n\n   \r\ns off\nl 1 2\n").Groups);
    }
}
