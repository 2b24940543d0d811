using System.Numerics;

namespace PoleRunner.Platform.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates and one index list per sub-mesh (one
/// material each). Triangles wind counter-clockwise about their outward normal by the right-hand rule:
/// (b - a) × (c - a) points along the normal, with the plain vector cross product.
/// </summary>
public sealed class Mesh
{
    /// <summary>An empty mesh.</summary>
    public Mesh(string name) => Name = name;

    /// <summary>The mesh's name.</summary>
    public string Name { get; set; }

    /// <summary>Vertex positions.</summary>
    public Vector3[] Positions { get; set; } = [];

    /// <summary>Vertex normals, one per position.</summary>
    public Vector3[] Normals { get; set; } = [];

    /// <summary>Texture coordinates, one per position (v = 0 at the top of the image).</summary>
    public Vector2[] Uvs { get; set; } = [];

    /// <summary>Triangle indices per sub-mesh.</summary>
    public List<int[]> SubMeshes { get; } = [];

    /// <summary>Local bounding box (see <see cref="RecalculateBounds"/>).</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Grows when the geometry changes, so renderers re-upload it.</summary>
    public int Version { get; private set; }

    /// <summary>Number of triangles over all sub-meshes.</summary>
    public int TriangleCount => SubMeshes.Sum(s => s.Length / 3);

    /// <summary>Recomputes <see cref="Bounds"/> from the positions.</summary>
    public void RecalculateBounds()
    {
        if (Positions.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = Positions[0];
        var max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles' areas.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Positions.Length];
        foreach (var indices in SubMeshes)
        {
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                var a = indices[i];
                var b = indices[i + 1];
                var c = indices[i + 2];
                var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        Normals = normals;
    }

    /// <summary>Marks the geometry changed.</summary>
    public void MarkChanged() => Version++;
}
