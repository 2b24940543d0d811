/*
 * Builds each shared mesh on first use and hands every later caller the same instance, so changing
 * a returned mesh changes it for all users. The shape methods compute positions, normals and
 * texture coordinates and feed them to a Builder, which collects them and turns them into a Mesh
 * with one submesh. Triangles are ordered so that (b - a) × (c - a) points along the outward
 * normal. Flat faces get this from their axes, while the sphere and cylinder have Build check each
 * triangle.
 */
using System.Numerics;

namespace PoleRunner.Platform.Rendering;

/// <summary>
/// Shared primitive meshes, all centered on the origin: a unit cube, a sphere of diameter 1, a cylinder of
/// diameter 1 and height 1, a unit plane on x-z facing up, and a unit quad on x-y facing -z.
/// </summary>
public static class Primitives
{
    private static readonly Lazy<Mesh> CubeMesh = new(BuildCube);
    private static readonly Lazy<Mesh> SphereMesh = new(() => BuildSphere(24, 16));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => BuildCylinder(24));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => BuildQuad("Plane", Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ));
    private static readonly Lazy<Mesh> QuadMesh = new(() => BuildQuad("Quad", -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY));

    /// <summary>A cube of size 1.</summary>
    public static Mesh Cube => CubeMesh.Value;

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere => SphereMesh.Value;

    /// <summary>A cylinder of diameter 1 and height 1 along y.</summary>
    public static Mesh Cylinder => CylinderMesh.Value;

    /// <summary>A 1 by 1 plane on x-z, facing +y.</summary>
    public static Mesh Plane => PlaneMesh.Value;

    /// <summary>A 1 by 1 quad on x-y, facing -z (toward a camera that looks along +z).</summary>
    public static Mesh Quad => QuadMesh.Value;

    private static Mesh BuildCube()
    {
        var builder = new Builder("Cube");
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Y × n is zero for the top and bottom faces, so those take x instead. For n = +x this
            // gives u = -z and v = +y; v is +y on all four sides, which keeps their textures
            // upright.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            builder.Face(n * 0.5f, u * 0.5f, v * 0.5f, n);
        }

        return builder.Build();
    }

    private static Mesh BuildQuad(string name, Vector3 normal, Vector3 u, Vector3 v)
    {
        // u × v must point along the normal for the winding rule.
        if (Vector3.Dot(Vector3.Cross(u, v), normal) < 0)
        {
            // The plane needs this: x × z is -y, against its +y normal, so u becomes -x. The
            // quad's axes already agree.
            u = -u;
        }

        var builder = new Builder(name);
        builder.Face(Vector3.Zero, u * 0.5f, v * 0.5f, normal);
        return builder.Build();
    }

    /// <summary>
    /// Lays a grid of (slices + 1) × (stacks + 1) vertices from the top pole to the bottom; 24 by
    /// 16 gives 425. The last column repeats the first column's positions because the seam needs
    /// texture u of both 0 and 1.
    /// </summary>
    private static Mesh BuildSphere(int slices, int stacks)
    {
        var builder = new Builder("Sphere");
        for (var j = 0; j <= stacks; j++)
        {
            var phi = MathF.PI * j / stacks;
            for (var i = 0; i <= slices; i++)
            {
                var theta = 2 * MathF.PI * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                builder.Vertex(n * 0.5f, n, new Vector2((float)i / slices, (float)j / stacks));
            }
        }

        var row = slices + 1;
        for (var j = 0; j < stacks; j++)
        {
            for (var i = 0; i < slices; i++)
            {
                // a and b are neighbours in one row, c and d lie directly below them. In the pole
                // rows neighbouring vertices coincide, so one triangle of each cell there has
                // practically no area.
                var a = (j * row) + i;
                var b = a + 1;
                var c = a + row;
                var d = c + 1;
                builder.Triangle(a, b, c);
                builder.Triangle(b, d, c);
            }
        }

        return builder.Build(fixWinding: true);
    }

    private static Mesh BuildCylinder(int slices)
    {
        var builder = new Builder("Cylinder");
        // Vertices go in pairs, bottom at 2i and top at 2i + 1, which the index arithmetic below
        // relies on.
        for (var i = 0; i <= slices; i++)
        {
            var theta = 2 * MathF.PI * i / slices;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            builder.Vertex((n * 0.5f) + new Vector3(0, -0.5f, 0), n, new Vector2((float)i / slices, 1));
            builder.Vertex((n * 0.5f) + new Vector3(0, 0.5f, 0), n, new Vector2((float)i / slices, 0));
        }

        for (var i = 0; i < slices; i++)
        {
            var a = i * 2;
            builder.Triangle(a, a + 1, a + 2);
            builder.Triangle(a + 1, a + 3, a + 2);
        }

        // The caps get their own rim vertices because their normals point along y, while the
        // side's point outward.
        foreach (var y in new[] { 0.5f, -0.5f })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            var center = builder.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            var first = center + 1;
            for (var i = 0; i <= slices; i++)
            {
                var theta = 2 * MathF.PI * i / slices;
                var p = new Vector3(MathF.Cos(theta) * 0.5f, y, MathF.Sin(theta) * 0.5f);
                builder.Vertex(p, n, new Vector2(0.5f + (p.X), 0.5f + (p.Z)));
            }

            for (var i = 0; i < slices; i++)
            {
                // This order faces -y for both caps, so the top one is right only after Build
                // turns it.
                builder.Triangle(center, first + i, first + i + 1);
            }
        }

        return builder.Build(fixWinding: true);
    }

    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<int> _indices = [];

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _positions.Add(p);
            _normals.Add(n);
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c) => _indices.AddRange([a, b, c]);

        /// <summary>
        /// u and v are half-edges. The winding follows u × v, not n, so callers must pass axes
        /// whose cross product points along n.
        /// </summary>
        public void Face(Vector3 center, Vector3 u, Vector3 v, Vector3 n)
        {
            var a = Vertex(center - u - v, n, new Vector2(0, 1));
            var b = Vertex(center + u - v, n, new Vector2(1, 1));
            var c = Vertex(center + u + v, n, new Vector2(1, 0));
            var d = Vertex(center - u + v, n, new Vector2(0, 0));
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(bool fixWinding = false)
        {
            var indices = _indices.ToArray();
            if (fixWinding)
            {
                // Turn any triangle whose winding disagrees with its vertex normals.
                for (var i = 0; i < indices.Length; i += 3)
                {
                    var p0 = _positions[indices[i]];
                    var cross = Vector3.Cross(_positions[indices[i + 1]] - p0, _positions[indices[i + 2]] - p0);
                    var n = _normals[indices[i]] + _normals[indices[i + 1]] + _normals[indices[i + 2]];
                    // Only the sign matters, so the summed normals need no normalizing. A triangle
                    // without area gives zero and stays as it is.
                    if (Vector3.Dot(cross, n) < 0)
                    {
                        (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
                    }
                }
            }

            var mesh = new Mesh(name)
            {
                Positions = [.. _positions],
                Normals = [.. _normals],
                Uvs = [.. _uvs],
            };
            mesh.SubMeshes.Add(indices);
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
