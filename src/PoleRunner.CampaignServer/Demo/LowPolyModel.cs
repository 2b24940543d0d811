/*
 * Geometry text gathers in one buffer and material text in another, and the two byte methods turn
 * them into the OBJ file and its library. Each shape method opens a group through Begin, appends
 * its vertices, then appends faces that refer to them by number. The vertex and texture coordinate
 * counters run on across parts, because OBJ numbers both from 1 over the whole file. Calls chain
 * by returning the same instance, and a part names its material as plain text, with no check that
 * Material was called for it.
 */
using System.Globalization;
using System.Text;

namespace PoleRunner.CampaignServer.Demo;

/// <summary>
/// Builds a small Wavefront OBJ model from boxes, prisms and cones, one object group per part, faces wound
/// counter-clockwise seen from outside, and its material library with flat colours and optional textures.
/// </summary>
public sealed class LowPolyModel(string name)
{
    private readonly StringBuilder _obj = new();
    private readonly StringBuilder _mtl = new();
    /// <summary>
    /// Doubles as the number of the last vertex written, so a part starts at _vertices + 1: after
    /// one box (1 to 8) the next part starts at 9. Resetting it between parts would point faces at
    /// earlier geometry.
    /// </summary>
    private int _vertices;
    private int _uvs;

    public string ObjName => name + ".obj";

    public string MtlName => name + ".mtl";

    public LowPolyModel Material(string material, (double R, double G, double B) color, string? texture = null)
    {
        // The invariant culture keeps the decimal point; a comma from the host's culture would
        // break the file.
        _mtl.Append(CultureInfo.InvariantCulture, $"newmtl {material}\nKa 0 0 0\nKd {color.R:0.###} {color.G:0.###} {color.B:0.###}\nKs 0.1 0.1 0.1\nNs 20\nd 1\nillum 2\n");
        if (texture is not null)
        {
            _mtl.Append(CultureInfo.InvariantCulture, $"map_Kd {texture}\n");
        }

        _mtl.Append('\n');
        return this;
    }

    /// <summary>An axis-aligned box.</summary>
    public LowPolyModel Box(string part, string material, (double X, double Y, double Z) min, (double X, double Y, double Z) max)
    {
        Begin(part, material);
        var first = _vertices + 1;
        for (var i = 0; i < 8; i++)
        {
            // The bits of i pick the corner: 1 for X, 2 for Y, 4 for Z. Corner 5 is therefore max
            // X, min Y, max Z.
            Vertex((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        }

        // Faces in the order -X, +X, -Y, +Y, -Z, +Z. The winding points outward only while min
        // lies below max on each axis.
        int[][] faces = [[0, 4, 6, 2], [1, 3, 7, 5], [0, 1, 5, 4], [2, 6, 7, 3], [0, 2, 3, 1], [4, 5, 7, 6]];
        foreach (var face in faces)
        {
            Face([.. face.Select(k => first + k)]);
        }

        return this;
    }

    /// <summary>
    /// An upright prism of <paramref name="sides"/> sides around the Y axis (a low-poly cylinder); with
    /// <paramref name="wrapUv"/> its sides carry texture coordinates that wrap once around. Without
    /// <paramref name="caps"/> it is a band of sides only, as a label around a closed body.
    /// </summary>
    public LowPolyModel Prism(string part, string material, (double X, double Z) center, double radius, double y0, double y1, int sides, bool wrapUv = false, bool caps = true)
    {
        Begin(part, material);
        var first = _vertices + 1;
        // Runs to sides inclusive, so the last column repeats the first one's position and column
        // k + 1 exists for the last side. Four sides give five columns, ten vertices.
        for (var k = 0; k <= sides; k++)
        {
            var a = 2 * Math.PI * k / sides;
            Vertex(center.X + (radius * Math.Cos(a)), y0, center.Z + (radius * Math.Sin(a)));
            Vertex(center.X + (radius * Math.Cos(a)), y1, center.Z + (radius * Math.Sin(a)));
        }

        var firstUv = _uvs + 1;
        if (wrapUv)
        {
            for (var k = 0; k <= sides; k++)
            {
                // U falls as the angle grows, which keeps the texture unmirrored from outside:
                // with four sides it goes 1, 0.75, 0.5, 0.25, 0.
                Uv(1 - ((double)k / sides), 0);
                Uv(1 - ((double)k / sides), 1);
            }
        }

        for (var k = 0; k < sides; k++)
        {
            int[] quad = [first + (2 * k), first + (2 * k) + 1, first + (2 * k) + 3, first + (2 * k) + 2];
            if (wrapUv)
            {
                int[] uv = [firstUv + (2 * k), firstUv + (2 * k) + 1, firstUv + (2 * k) + 3, firstUv + (2 * k) + 2];
                FaceUv(quad, uv);
            }
            else
            {
                Face(quad);
            }
        }

        if (caps)
        {
            var bottomCenter = Vertex(center.X, y0, center.Z);
            for (var k = 0; k < sides; k++)
            {
                Face(bottomCenter, first + (2 * k), first + (2 * k) + 2);
            }

            var topCenter = Vertex(center.X, y1, center.Z);
            for (var k = 0; k < sides; k++)
            {
                // Takes the rim in the opposite order to the bottom cap, so that this one faces
                // up.
                Face(topCenter, first + (2 * k) + 3, first + (2 * k) + 1);
            }
        }

        return this;
    }

    /// <summary>A double cone around the Y axis: a gem or a kite seen from the front.</summary>
    public LowPolyModel Gem(string part, string material, (double X, double Y, double Z) center, double radius, double up, double down, int sides)
    {
        Begin(part, material);
        var first = _vertices + 1;
        for (var k = 0; k < sides; k++)
        {
            var a = 2 * Math.PI * k / sides;
            Vertex(center.X + (radius * Math.Cos(a)), center.Y, center.Z + (radius * Math.Sin(a)));
        }

        var apex = Vertex(center.X, center.Y + up, center.Z);
        var foot = Vertex(center.X, center.Y - down, center.Z);
        for (var k = 0; k < sides; k++)
        {
            var a = first + k;
            // The ring has no repeated column here, so the last side wraps back to the first
            // vertex.
            var b = first + ((k + 1) % sides);
            Face(apex, b, a);
            Face(foot, a, b);
        }

        return this;
    }

    public byte[] ObjBytes() => Encoding.UTF8.GetBytes($"# {name}, made by the campaign server's demo\nmtllib {MtlName}\n" + _obj);

    public byte[] MtlBytes() => Encoding.UTF8.GetBytes(_mtl.ToString());

    private void Begin(string part, string material) => _obj.Append(CultureInfo.InvariantCulture, $"o {part}\nusemtl {material}\n");

    private int Vertex(double x, double y, double z)
    {
        _obj.Append(CultureInfo.InvariantCulture, $"v {x:0.####} {y:0.####} {z:0.####}\n");
        return ++_vertices;
    }

    private void Uv(double u, double v)
    {
        _obj.Append(CultureInfo.InvariantCulture, $"vt {u:0.####} {v:0.####}\n");
        _uvs++;
    }

    private void Face(params int[] indices) => _obj.Append("f ").AppendJoin(' ', indices).Append('\n');

    private void FaceUv(int[] indices, int[] uvs) =>
        _obj.Append("f ").AppendJoin(' ', indices.Select((v, i) => $"{v}/{uvs[i]}")).Append('\n');
}
