using System.Numerics;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>Meshes the scenery needs beyond the engine's primitives: cones, crystals, roofs and window-tiled boxes.</summary>
public static class ShapeMeshes
{
    private static readonly Lazy<Mesh> ConeMesh = new(() => BuildCone(16));
    private static readonly Lazy<Mesh> CrystalMesh = new(BuildCrystal);
    private static readonly Lazy<Mesh> RoofMesh = new(BuildRoof);

    /// <summary>A cone of height 1 and base diameter 1, base at y = -0.5, tip at y = 0.5.</summary>
    public static Mesh Cone => ConeMesh.Value;

    /// <summary>A double pyramid (eight faces) fitting a unit cube.</summary>
    public static Mesh Crystal => CrystalMesh.Value;

    /// <summary>A triangular prism: a gable roof over a unit square, ridge along z, height 1.</summary>
    public static Mesh Roof => RoofMesh.Value;

    /// <summary>
    /// A box of the given size with its base at y = 0 whose side faces repeat the texture once per
    /// <paramref name="tile"/> units (so windows keep their size), and whose top reads a plain corner of it.
    /// </summary>
    public static Mesh TiledBox(Vector3 size, Vector2 tile, bool tileTop = false)
    {
        var b = new FaceList();
        var h = size / 2;
        var top = new Vector2(0.02f, 0.02f);

        // Four sides: (centre, along, normal, width along).
        var sides = new (Vector3 Center, Vector3 U, Vector3 N, float W)[]
        {
            (new(0, h.Y, -h.Z), Vector3.UnitX, -Vector3.UnitZ, size.X),
            (new(0, h.Y, h.Z), -Vector3.UnitX, Vector3.UnitZ, size.X),
            (new(-h.X, h.Y, 0), -Vector3.UnitZ, -Vector3.UnitX, size.Z),
            (new(h.X, h.Y, 0), Vector3.UnitZ, Vector3.UnitX, size.Z),
        };
        foreach (var (c, u, n, w) in sides)
        {
            var uu = u * (w / 2);
            var vv = Vector3.UnitY * h.Y;
            var ur = w / tile.X;
            var vr = size.Y / tile.Y;
            b.Quad(c - uu - vv, c + uu - vv, c + uu + vv, c - uu + vv, n, new(0, vr), new(ur, vr), new(ur, 0), new(0, 0));
        }

        var y = size.Y;
        if (tileTop)
        {
            // The top repeats along z (kerbs): u across x, v along z.
            var vr = size.Z / tile.X;
            b.Quad(new(-h.X, y, -h.Z), new(-h.X, y, h.Z), new(h.X, y, h.Z), new(h.X, y, -h.Z), Vector3.UnitY, new(0, 0), new(0, vr), new(1, vr), new(1, 0));
        }
        else
        {
            b.Quad(new(-h.X, y, -h.Z), new(-h.X, y, h.Z), new(h.X, y, h.Z), new(h.X, y, -h.Z), Vector3.UnitY, top, top, top, top);
        }
        return b.Build("TiledBox");
    }

    private static Mesh BuildCone(int slices)
    {
        var b = new FaceList();
        var tip = new Vector3(0, 0.5f, 0);
        for (var i = 0; i < slices; i++)
        {
            var a0 = 2 * MathF.PI * i / slices;
            var a1 = 2 * MathF.PI * (i + 1) / slices;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, -0.5f, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, -0.5f, MathF.Sin(a1) * 0.5f);
            var mid = (a0 + a1) / 2;
            var n = Vector3.Normalize(new Vector3(MathF.Cos(mid), 0.5f, MathF.Sin(mid)));
            b.Triangle(p0, tip, p1, n);
            b.Triangle(p0, p1, new Vector3(0, -0.5f, 0), -Vector3.UnitY);
        }

        return b.Build("Cone");
    }

    private static Mesh BuildCrystal()
    {
        var b = new FaceList();
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        var ring = new[] { new Vector3(0.5f, 0, 0), new Vector3(0, 0, 0.5f), new Vector3(-0.5f, 0, 0), new Vector3(0, 0, -0.5f) };
        for (var i = 0; i < 4; i++)
        {
            var a = ring[i];
            var c = ring[(i + 1) % 4];
            b.Triangle(a, top, c, Vector3.Normalize(Vector3.Cross(top - a, c - a)));
            b.Triangle(a, c, bottom, Vector3.Normalize(Vector3.Cross(c - a, bottom - a)));
        }

        return b.Build("Crystal");
    }

    private static Mesh BuildRoof()
    {
        var b = new FaceList();
        Vector3 l0 = new(-0.5f, -0.5f, -0.5f), r0 = new(0.5f, -0.5f, -0.5f), t0 = new(0, 0.5f, -0.5f);
        Vector3 l1 = new(-0.5f, -0.5f, 0.5f), r1 = new(0.5f, -0.5f, 0.5f), t1 = new(0, 0.5f, 0.5f);
        b.Triangle(l0, t0, r0, -Vector3.UnitZ);
        b.Triangle(l1, r1, t1, Vector3.UnitZ);
        var nl = Vector3.Normalize(new Vector3(-1, 0.5f, 0));
        var nr = Vector3.Normalize(new Vector3(1, 0.5f, 0));
        b.Quad(l0, l1, t1, t0, nl, default, default, default, default);
        b.Quad(r0, t0, t1, r1, nr, default, default, default, default);
        b.Quad(l0, r0, r1, l1, -Vector3.UnitY, default, default, default, default);
        return b.Build("Roof");
    }

    /// <summary>Collects flat-shaded faces and fixes each triangle's winding to agree with its normal.</summary>
    private sealed class FaceList
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<int> _indices = [];

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
            Add([a, b, c], [new(0, 1), new(0.5f, 0), new(1, 1)], n, [0, 1, 2]);

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud) =>
            Add([a, b, c, d], [ua, ub, uc, ud], n, [0, 1, 2, 0, 2, 3]);

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Positions = [.. _positions], Normals = [.. _normals], Uvs = [.. _uvs] };
            mesh.SubMeshes.Add([.. _indices]);
            mesh.RecalculateBounds();
            return mesh;
        }

        private void Add(Vector3[] points, Vector2[] uvs, Vector3 n, int[] triangles)
        {
            var first = _positions.Count;
            for (var i = 0; i < points.Length; i++)
            {
                _positions.Add(points[i]);
                _normals.Add(n);
                _uvs.Add(uvs[i]);
            }

            for (var i = 0; i < triangles.Length; i += 3)
            {
                int a = first + triangles[i], b = first + triangles[i + 1], c = first + triangles[i + 2];
                if (Vector3.Dot(Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]), n) < 0)
                {
                    (b, c) = (c, b);
                }

                _indices.AddRange([a, b, c]);
            }
        }
    }
}
