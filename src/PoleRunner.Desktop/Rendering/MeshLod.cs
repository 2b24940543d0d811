using System.Numerics;
using EngineMesh = PoleRunner.Platform.Rendering.Mesh;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// Coarse copies of detailed meshes for drawing far away: vertices are merged per cell of a grid over
/// the mesh's bounds (position and normal averaged), and triangles that collapse are dropped. Only
/// meshes with many triangles get one; a copy is rebuilt when its mesh changes.
/// </summary>
internal sealed class MeshLod
{
    /// <summary>Meshes with fewer triangles are drawn as they are at any distance.</summary>
    public const int MinTriangles = 200;

    private const int CellsAcross = 5;
    private readonly Dictionary<EngineMesh, (int Version, EngineMesh? Coarse, long LastUsed)> _copies = new(ReferenceEqualityComparer.Instance);

    /// <summary>The coarse copy of a mesh, or null when it is simple enough already.</summary>
    public EngineMesh? For(EngineMesh mesh, long frame)
    {
        if (mesh.TriangleCount < MinTriangles)
        {
            return null;
        }

        if (_copies.TryGetValue(mesh, out var copy) && copy.Version == mesh.Version)
        {
            _copies[mesh] = copy with { LastUsed = frame };
            return copy.Coarse;
        }

        var coarse = Simplify(mesh, CellsAcross);
        _copies[mesh] = (mesh.Version, coarse, frame);
        return coarse;
    }

    /// <summary>Forgets copies not asked for since <paramref name="olderThan"/>.</summary>
    public void Sweep(long olderThan)
    {
        foreach (var mesh in _copies.Where(c => c.Value.LastUsed < olderThan).Select(c => c.Key).ToList())
        {
            _copies.Remove(mesh);
        }
    }

    /// <summary>
    /// A copy merged onto a grid of <paramref name="cellsAcross"/> cells along the longest side, or null
    /// when that saves too little to be worth drawing.
    /// </summary>
    internal static EngineMesh? Simplify(EngineMesh mesh, int cellsAcross)
    {
        var positions = mesh.Positions;
        if (positions.Length == 0)
        {
            return null;
        }

        var bounds = mesh.Bounds.Size == Vector3.Zero ? Measure(positions) : mesh.Bounds;
        var longest = MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z));
        if (longest <= 0)
        {
            return null;
        }

        var cell = longest / cellsAcross;
        var clusterOf = new int[positions.Length];
        var clusters = new Dictionary<(int, int, int), int>();
        var sums = new List<(Vector3 Position, Vector3 Normal, Vector2 Uv, int Count)>();
        var hasNormals = mesh.Normals.Length == positions.Length;
        var hasUvs = mesh.Uvs.Length == positions.Length;
        for (var i = 0; i < positions.Length; i++)
        {
            var q = (positions[i] - bounds.Min) / cell;
            var key = ((int)MathF.Floor(q.X), (int)MathF.Floor(q.Y), (int)MathF.Floor(q.Z));
            var normal = hasNormals ? mesh.Normals[i] : Vector3.UnitY;
            var uv = hasUvs ? mesh.Uvs[i] : Vector2.Zero;
            if (!clusters.TryGetValue(key, out var id))
            {
                id = sums.Count;
                clusters[key] = id;
                sums.Add((positions[i], normal, uv, 1));
            }
            else
            {
                var s = sums[id];
                sums[id] = (s.Position + positions[i], s.Normal + normal, s.Uv, s.Count + 1);
            }

            clusterOf[i] = id;
        }

        var coarse = new EngineMesh(mesh.Name + " (far)")
        {
            Positions = [.. sums.Select(s => s.Position / s.Count)],
            Normals = [.. sums.Select(s => s.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(s.Normal) : Vector3.UnitY)],
            Uvs = [.. sums.Select(s => s.Uv)],
        };
        var kept = 0;
        foreach (var indices in mesh.SubMeshes)
        {
            var list = new List<int>(indices.Length / 2);
            var seen = new HashSet<(int, int, int)>();
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                var a = clusterOf[indices[t]];
                var b = clusterOf[indices[t + 1]];
                var c = clusterOf[indices[t + 2]];
                if (a == b || b == c || a == c || !seen.Add(Canonical(a, b, c)))
                {
                    continue;
                }

                // Merging can fold a triangle over; one that turned against its original facing or its
                // corners' normals goes.
                var before = Vector3.Cross(positions[indices[t + 1]] - positions[indices[t]], positions[indices[t + 2]] - positions[indices[t]]);
                var pa = coarse.Positions[a];
                var after = Vector3.Cross(coarse.Positions[b] - pa, coarse.Positions[c] - pa);
                var normals = coarse.Normals[a] + coarse.Normals[b] + coarse.Normals[c];
                if (Vector3.Dot(before, after) <= 0 || Vector3.Dot(after, normals) <= 0)
                {
                    continue;
                }

                list.AddRange([a, b, c]);
            }

            kept += list.Count / 3;
            coarse.SubMeshes.Add([.. list]);
        }

        if (kept > mesh.TriangleCount * 0.7f)
        {
            return null;
        }

        coarse.Bounds = mesh.Bounds;
        return coarse;
    }

    // The same triangle whichever corner it starts at (winding kept).
    private static (int, int, int) Canonical(int a, int b, int c) =>
        a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);

    private static PoleRunner.Platform.Rendering.Bounds Measure(Vector3[] positions)
    {
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return PoleRunner.Platform.Rendering.Bounds.FromMinMax(min, max);
    }
}
