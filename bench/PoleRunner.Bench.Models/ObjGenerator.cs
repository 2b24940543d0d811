/*
 * Builds a square grid in memory and writes it with a small material file beside it. Write emits
 * the positions, texture points and normals in the same row-by-row order, because the faces use
 * one number for all three lists. The target size only sets the grid's side, so the file's length
 * comes near it rather than matching it.
 */
using System.Globalization;
using System.Text;

namespace PoleRunner.Bench.Models;

/// <summary>Writes a wavy grid as OBJ text with positions, texture coordinates, normals and v/vt/vn faces.</summary>
internal static class ObjGenerator
{
    public static void Write(string path, long targetBytes)
    {
        // About 200 bytes of text per grid vertex with its two triangles.
        var side = (int)Math.Sqrt(targetBytes / 200.0);
        // A target of 50,000,000 bytes gives side 500: 250,000 vertices and 499 * 499 * 2 =
        // 498,002 triangles.
        var text = new StringBuilder();
        var culture = CultureInfo.InvariantCulture;
        text.Append("# generated grid\nmtllib grid.mtl\no Grid\n");
        for (var z = 0; z < side; z++)
        {
            for (var x = 0; x < side; x++)
            {
                var y = MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.05f);
                text.Append(culture, $"v {x * 0.01f:F6} {y:F6} {z * 0.01f:F6}\n");
            }
        }

        for (var z = 0; z < side; z++)
        {
            for (var x = 0; x < side; x++)
            {
                text.Append(culture, $"vt {x / (float)(side - 1):F6} {z / (float)(side - 1):F6}\n");
            }
        }

        for (var z = 0; z < side; z++)
        {
            for (var x = 0; x < side; x++)
            {
                var n = System.Numerics.Vector3.Normalize(new(-MathF.Cos(x * 0.05f) * 0.05f, 1, MathF.Sin(z * 0.05f) * 0.05f));
                text.Append(culture, $"vn {n.X:F6} {n.Y:F6} {n.Z:F6}\n");
            }
        }

        text.Append("usemtl Ground\n");
        for (var z = 0; z + 1 < side; z++)
        {
            for (var x = 0; x + 1 < side; x++)
            {
                // OBJ numbering starts at 1, hence the + 1. With side 500, x = 2 and z = 1 give a
                // = 503, b = 504, c = 1003 and d = 1004.
                var a = (z * side) + x + 1;
                var b = a + 1;
                var c = a + side;
                var d = c + 1;
                text.Append(culture, $"f {a}/{a}/{a} {b}/{b}/{b} {d}/{d}/{d}\nf {a}/{a}/{a} {d}/{d}/{d} {c}/{c}/{c}\n");
            }
        }

        File.WriteAllText(path, text.ToString());
        File.WriteAllText(Path.ChangeExtension(path, ".mtl"), "newmtl Ground\nKd 0.4 0.8 0.3\n");
    }
}
