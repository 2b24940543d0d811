using System.Numerics;

namespace PoleRunner.Platform.Models;

/// <summary>
/// Smooth normals for the vertices a file gives none: their faces' normals weighted by the corner angle,
/// so how a polygon was split into triangles does not tilt the result. Large meshes are done in parallel
/// and still exactly: blocks of triangles work out their corners' shares and sort them by vertex range,
/// then each range adds its shares block by block, so every sum is added up in file order.
/// </summary>
internal static class SmoothNormals
{
    private const int ParallelCorners = 1 << 16;
    private const int BlockCorners = 3 << 13;
    private const int RoundBlocks = 64;

    public static void Fill(Vector3[] positions, Vector3[] normals, bool[] lacksNormal, IReadOnlyList<ObjSubMesh> subMeshes)
    {
        var corners = subMeshes.Sum(s => (long)s.Triangles.Length);
        var ranges = corners < ParallelCorners ? 1 : Math.Clamp(Math.Min(Environment.ProcessorCount, normals.Length / 16), 1, 16);
        if (ranges == 1)
        {
            foreach (var subMesh in subMeshes)
            {
                var t = subMesh.Triangles;
                for (var i = 0; i + 2 < t.Length; i += 3)
                {
                    AddShares(positions, normals, lacksNormal, t[i], t[i + 1], t[i + 2]);
                }
            }
        }
        else
        {
            new Rounds(positions, lacksNormal, ranges).Add(normals, subMeshes);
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

    private static void AddShares(Vector3[] positions, Vector3[] normals, bool[] lacksNormal, int c0, int c1, int c2)
    {
        if (!(lacksNormal[c0] || lacksNormal[c1] || lacksNormal[c2]) || Face(positions, c0, c1, c2) is not { } face)
        {
            return;
        }

        var edges = new Edges(positions, c0, c1, c2);
        if (lacksNormal[c0])
        {
            normals[c0] += face * edges.Angle0;
        }

        if (lacksNormal[c1])
        {
            normals[c1] += face * edges.Angle1;
        }

        if (lacksNormal[c2])
        {
            normals[c2] += face * edges.Angle2;
        }
    }

    // The unit face normal, or none for a degenerate face.
    private static Vector3? Face(Vector3[] positions, int c0, int c1, int c2)
    {
        var face = Vector3.Cross(positions[c1] - positions[c0], positions[c2] - positions[c0]);
        var length = face.Length();
        return length > 0 && float.IsFinite(length) ? face / length : null;
    }

    /// <summary>
    /// The angle at each corner, between the unit edges to the next two corners. The edges from a corner
    /// are the triangle's three edge directions or their negations, which floating point gives exactly
    /// (b - a is -(a - b) to the bit), so each direction is normalised once instead of twice.
    /// </summary>
    private readonly ref struct Edges(Vector3[] positions, int c0, int c1, int c2)
    {
        private readonly Vector3 _e01 = Vector3.Normalize(positions[c1] - positions[c0]);
        private readonly Vector3 _e02 = Vector3.Normalize(positions[c2] - positions[c0]);
        private readonly Vector3 _e12 = Vector3.Normalize(positions[c2] - positions[c1]);

        public float Angle0 => Angle(_e01, _e02);

        public float Angle1 => Angle(_e12, -_e01);

        public float Angle2 => Angle(-_e02, -_e12);

        private static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
    }

    /// <summary>Shares of up to <see cref="RoundBlocks"/> blocks at a time, sorted by block and vertex range.</summary>
    private sealed class Rounds(Vector3[] positions, bool[] lacksNormal, int ranges)
    {
        private readonly int _rangeSize = (lacksNormal.Length + ranges - 1) / ranges;

        // Only what a block writes is read back, so the arrays need not be cleared: the threads that
        // write them touch their pages first, instead of one thread clearing them all.
        private readonly int[] _vertex = GC.AllocateUninitializedArray<int>(RoundBlocks * BlockCorners);
        private readonly Vector3[] _share = GC.AllocateUninitializedArray<Vector3>(RoundBlocks * BlockCorners);
        private readonly int[] _sortedVertex = GC.AllocateUninitializedArray<int>(RoundBlocks * BlockCorners);
        private readonly Vector3[] _sortedShare = GC.AllocateUninitializedArray<Vector3>(RoundBlocks * BlockCorners);

        // Per block: where each range's shares start in the sorted arrays (ranges + 1 entries).
        private readonly int[] _starts = new int[RoundBlocks * (ranges + 1)];

        public void Add(Vector3[] normals, IReadOnlyList<ObjSubMesh> subMeshes)
        {
            foreach (var subMesh in subMeshes)
            {
                var t = subMesh.Triangles;
                var usable = t.Length - (t.Length % 3);
                for (var first = 0; first < usable; first += RoundBlocks * BlockCorners)
                {
                    var count = Math.Min(RoundBlocks * BlockCorners, usable - first);
                    var blocks = (count + BlockCorners - 1) / BlockCorners;
                    var from = first;
                    Parallel.For(0, blocks, b => Sort(t, from + (b * BlockCorners), Math.Min(BlockCorners, count - (b * BlockCorners)), b));
                    Parallel.For(0, ranges, r =>
                    {
                        for (var b = 0; b < blocks; b++)
                        {
                            var offsets = b * (ranges + 1);
                            for (var k = _starts[offsets + r]; k < _starts[offsets + r + 1]; k++)
                            {
                                normals[_sortedVertex[k]] += _sortedShare[k];
                            }
                        }
                    });
                }
            }
        }

        // Works out the shares of one block's corners in file order, then sorts them by range, keeping that order.
        private void Sort(int[] t, int start, int count, int block)
        {
            var at = block * BlockCorners;
            var end = at;
            for (var i = start; i < start + count; i += 3)
            {
                var (c0, c1, c2) = (t[i], t[i + 1], t[i + 2]);
                var (l0, l1, l2) = (lacksNormal[c0], lacksNormal[c1], lacksNormal[c2]);
                if (!(l0 || l1 || l2) || Face(positions, c0, c1, c2) is not { } face)
                {
                    continue;
                }

                var edges = new Edges(positions, c0, c1, c2);
                if (l0)
                {
                    (_vertex[end], _share[end++]) = (c0, face * edges.Angle0);
                }

                if (l1)
                {
                    (_vertex[end], _share[end++]) = (c1, face * edges.Angle1);
                }

                if (l2)
                {
                    (_vertex[end], _share[end++]) = (c2, face * edges.Angle2);
                }
            }

            // Counted on the stack: the blocks' entries of the shared table sit on the same cache lines,
            // and a count per corner there would make the threads fight over them.
            Span<int> starts = stackalloc int[ranges + 1];
            starts.Clear();
            for (var k = at; k < end; k++)
            {
                starts[(_vertex[k] / _rangeSize) + 1]++;
            }

            starts[0] = at;
            for (var r = 0; r < ranges; r++)
            {
                starts[r + 1] += starts[r];
            }

            starts.CopyTo(_starts.AsSpan(block * (ranges + 1), ranges + 1));
            Span<int> next = stackalloc int[ranges];
            starts[..ranges].CopyTo(next);
            for (var k = at; k < end; k++)
            {
                var slot = next[_vertex[k] / _rangeSize]++;
                _sortedVertex[slot] = _vertex[k];
                _sortedShare[slot] = _share[k];
            }
        }
    }
}
