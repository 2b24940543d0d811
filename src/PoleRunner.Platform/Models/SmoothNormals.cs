using System.Numerics;

namespace PoleRunner.Platform.Models;

/// <summary>
/// Smooth normals for the vertices a file gives none: their faces' normals weighted by the corner angle,
/// so how a polygon was split into triangles does not tilt the result. Each corner's share is worked out
/// in parallel; the shares are then added in file order, so the sums are the same on every machine.
/// </summary>
internal static class SmoothNormals
{
    private const int BlockTriangles = 1 << 16;

    public static void Fill(Vector3[] positions, Vector3[] normals, bool[] lacksNormal, IReadOnlyList<ObjSubMesh> subMeshes)
    {
        var shares = new Vector3[Math.Min(BlockTriangles, subMeshes.Max(s => s.Triangles.Length / 3)) * 3];
        foreach (var subMesh in subMeshes)
        {
            var t = subMesh.Triangles;
            var triangles = t.Length / 3;
            for (var first = 0; first < triangles; first += BlockTriangles)
            {
                var count = Math.Min(BlockTriangles, triangles - first);
                var from = first;
                const int Slice = 4096;
                var slices = (count + Slice - 1) / Slice;
                if (slices == 1)
                {
                    Shares(positions, lacksNormal, t, from, count, shares);
                }
                else
                {
                    Parallel.For(0, slices, s => Shares(positions, lacksNormal, t, from + (s * Slice), Math.Min(Slice, count - (s * Slice)), shares.AsSpan((s * Slice) * 3)));
                }

                var block = t.AsSpan(from * 3, count * 3);
                for (var i = 0; i < block.Length; i++)
                {
                    var v = block[i];
                    if (lacksNormal[v])
                    {
                        normals[v] += shares[i];
                    }
                }
            }
        }

        for (var v = 0; v < normals.Length; v++)
        {
            if (lacksNormal[v])
            {
                normals[v] = UnitOrUp(normals[v]);
            }
        }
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

    // The share of each corner of triangles [first, first + count); zero for degenerate faces and for
    // vertices with a normal of their own (adding zero leaves a sum as it was).
    private static void Shares(Vector3[] positions, bool[] lacksNormal, int[] t, int first, int count, Span<Vector3> shares)
    {
        Span<int> corner = stackalloc int[3];
        for (var k = 0; k < count; k++)
        {
            var i = (first + k) * 3;
            corner[0] = t[i];
            corner[1] = t[i + 1];
            corner[2] = t[i + 2];
            var face = Vector3.Cross(positions[corner[1]] - positions[corner[0]], positions[corner[2]] - positions[corner[0]]);
            var length = face.Length();
            if (!(length > 0) || !float.IsFinite(length))
            {
                shares[k * 3] = shares[(k * 3) + 1] = shares[(k * 3) + 2] = Vector3.Zero;
                continue;
            }

            face /= length;
            for (var j = 0; j < 3; j++)
            {
                var v = corner[j];
                if (lacksNormal[v])
                {
                    var a = Vector3.Normalize(positions[corner[(j + 1) % 3]] - positions[v]);
                    var b = Vector3.Normalize(positions[corner[(j + 2) % 3]] - positions[v]);
                    shares[(k * 3) + j] = face * MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
                }
                else
                {
                    shares[(k * 3) + j] = Vector3.Zero;
                }
            }
        }
    }
}
