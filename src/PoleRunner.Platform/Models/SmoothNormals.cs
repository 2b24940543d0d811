using System.Numerics;

namespace PoleRunner.Platform.Models;

/// <summary>
/// Smooth normals for the vertices a file gives none: their faces' normals weighted by the corner angle,
/// so how a polygon was split into triangles does not tilt the result. Work is split by vertex ranges:
/// each thread walks every triangle in file order and adds only to its own vertices, so each sum is added
/// up in the same order on every machine and for every split.
/// </summary>
internal static class SmoothNormals
{
    private const int ParallelCorners = 1 << 16;

    public static void Fill(Vector3[] positions, Vector3[] normals, bool[] lacksNormal, IReadOnlyList<ObjSubMesh> subMeshes)
    {
        var corners = subMeshes.Sum(s => (long)s.Triangles.Length);
        var ranges = corners < ParallelCorners ? 1 : Math.Clamp(Math.Min(Environment.ProcessorCount, normals.Length / 16), 1, 16);
        if (ranges == 1)
        {
            Accumulate(positions, normals, lacksNormal, subMeshes, 0, normals.Length);
            return;
        }

        Parallel.For(0, ranges, r => Accumulate(positions, normals, lacksNormal, subMeshes, (int)((long)r * normals.Length / ranges), (int)((long)(r + 1) * normals.Length / ranges)));
    }

    /// <summary>A usable unit normal: files do not always write unit normals, and a zero or overflowing one gets a stand-in.</summary>
    public static Vector3 UnitOrUp(Vector3 n)
    {
        var length = n.Length();
        if (length > 0 && float.IsFinite(length))
        {
            return n / length;
        }

        // The length of a huge vector overflows although its direction is fine.
        var largest = MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z)));
        return largest > 0 && float.IsFinite(largest) ? Vector3.Normalize(n / largest) : Vector3.UnitY;
    }

    // Adds the angle-weighted face normals to the normal-less vertices in [from, to), then makes them unit length.
    private static void Accumulate(Vector3[] positions, Vector3[] normals, bool[] lacksNormal, IReadOnlyList<ObjSubMesh> subMeshes, int from, int to)
    {
        var span = (uint)(to - from);
        Span<int> corner = stackalloc int[3];
        foreach (var subMesh in subMeshes)
        {
            var t = subMesh.Triangles;
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                corner[0] = t[i];
                corner[1] = t[i + 1];
                corner[2] = t[i + 2];
                if ((uint)(corner[0] - from) >= span && (uint)(corner[1] - from) >= span && (uint)(corner[2] - from) >= span)
                {
                    continue;
                }

                var face = Vector3.Cross(positions[corner[1]] - positions[corner[0]], positions[corner[2]] - positions[corner[0]]);
                var length = face.Length();
                if (!(length > 0) || !float.IsFinite(length))
                {
                    continue;
                }

                face /= length;
                for (var j = 0; j < 3; j++)
                {
                    var v = corner[j];
                    if ((uint)(v - from) < span && lacksNormal[v])
                    {
                        var a = Vector3.Normalize(positions[corner[(j + 1) % 3]] - positions[v]);
                        var b = Vector3.Normalize(positions[corner[(j + 2) % 3]] - positions[v]);
                        normals[v] += face * MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
                    }
                }
            }
        }

        for (var v = from; v < to; v++)
        {
            if (lacksNormal[v])
            {
                normals[v] = UnitOrUp(normals[v]);
            }
        }
    }
}
