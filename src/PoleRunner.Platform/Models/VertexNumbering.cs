namespace PoleRunner.Platform.Models;

/// <summary>
/// Numbers the vertices of every group across all chunks in order of first use, as one pass over the file
/// would, and in parallel: corners are split by hash into partitions, each partition finds first uses on
/// its own (walking the chunks in order), and the new vertices are then numbered chunk by chunk.
/// </summary>
internal static class VertexNumbering
{
    // Enough partitions that each one's table stays in a core's own cache.
    private const int Partitions = 256;
    private const int PartitionShift = 32 - 8;
    private const int PartitionsPerTask = 8;

    /// <summary>
    /// Fills each chunk's <see cref="ObjChunk.VertexMap"/> and each group's vertex keys. <paramref name="segmentGroups"/>
    /// gives, per chunk and segment, the group that segment's faces belong to (-1 for a segment without faces).
    /// </summary>
    public static void Number(ObjChunk[] chunks, int[][] segmentGroups, IReadOnlyList<GroupAssembly> groups)
    {
        // A group whose faces all lie in one chunk is numbered there already; only groups that span
        // chunks need their first uses found.
        var segmentsOf = new int[groups.Count];
        foreach (var g in segmentGroups.SelectMany(s => s).Where(g => g >= 0))
        {
            segmentsOf[g]++;
        }

        var spans = segmentsOf.Select(n => n > 1).ToArray();
        var local = new ChunkVertices[chunks.Length];
        try
        {
            Number(chunks, segmentGroups, groups, spans, local);
        }
        finally
        {
            foreach (var l in local)
            {
                l?.Release();
            }
        }
    }

    private static void Number(ObjChunk[] chunks, int[][] segmentGroups, IReadOnlyList<GroupAssembly> groups, bool[] spans, ChunkVertices[] local)
    {
        ChunkWork.Run(chunks.Length, c => local[c] = ChunkVertices.Sort(chunks[c], segmentGroups[c], spans));
        var totalVertices = local.Sum(l => (long)l.PartitionStart[Partitions]);

        // First uses, per partition; a later use keeps a pointer to the chunk and slot of the first. A
        // task takes a run of neighbouring partitions, so their results in each chunk lie side by side.
        ChunkWork.Run(totalVertices > 0 ? Partitions / PartitionsPerTask : 0, task => FindFirstUses(local, task * PartitionsPerTask));

        // New vertices per segment, then each segment's first group vertex number, in file order.
        var newCounts = new int[chunks.Length][];
        ChunkWork.Run(chunks.Length, c =>
        {
            local[c].Unsort();
            newCounts[c] = local[c].NewPerSegment(chunks[c]);
        });
        var bases = new int[chunks.Length][];
        var groupCounts = new int[groups.Count];
        for (var c = 0; c < chunks.Length; c++)
        {
            bases[c] = new int[newCounts[c].Length];
            for (var s = 0; s < newCounts[c].Length; s++)
            {
                var g = segmentGroups[c][s];
                if (g >= 0)
                {
                    bases[c][s] = groupCounts[g];
                    groupCounts[g] += newCounts[c][s];
                }
            }
        }

        for (var g = 0; g < groups.Count; g++)
        {
            // Each new vertex writes its keys below, so they need not be cleared first.
            groups[g].Keys = GC.AllocateUninitializedArray<int>(groupCounts[g] * 3);
        }

        ChunkWork.Run(chunks.Length, c => local[c].NumberNew(chunks[c], segmentGroups[c], bases[c], groups));
        ChunkWork.Run(chunks.Length, c => local[c].NumberRepeated(chunks[c], chunks));
    }

    // One table and one list of first uses serve the task's partitions in turn.
    private static void FindFirstUses(ChunkVertices[] local, int firstPartition)
    {
        var most = 0L;
        for (var q = firstPartition; q < firstPartition + PartitionsPerTask; q++)
        {
            var uses = 0L;
            foreach (var l in local)
            {
                uses += l.PartitionStart[q + 1] - l.PartitionStart[q];
            }

            most = Math.Max(most, uses);
        }

        if (most == 0)
        {
            return;
        }

        var table = new VertexTable((int)Math.Min(int.MaxValue / 4, most));
        try
        {
            var firstUse = new List<long>();
            for (var q = firstPartition; q < firstPartition + PartitionsPerTask; q++)
            {
                table.Clear();
                firstUse.Clear();
                for (var c = 0; c < local.Length; c++)
                {
                    var l = local[c];
                    var corners = l.Corners;
                    var sortedFirstUse = l.SortedFirstUse;
                    for (var k = l.PartitionStart[q]; k < l.PartitionStart[q + 1]; k++)
                    {
                        var corner = corners[k];
                        var before = table.Count;
                        var number = table.GetOrAdd(corner.Position, corner.Uv, corner.Normal, corner.Group);
                        if (table.Count > before)
                        {
                            firstUse.Add(((long)c << 32) | (uint)l.ByPartition[k]);
                            sortedFirstUse[k] = -1;
                        }
                        else
                        {
                            sortedFirstUse[k] = firstUse[number];
                        }
                    }
                }
            }
        }
        finally
        {
            table.Release();
        }
    }

    /// <summary>A face corner with the group it belongs to: what tells two vertices apart.</summary>
    private readonly record struct Corner(int Position, int Uv, int Normal, int Group);

    private static int PartitionOf(VertexTable vertices, int v, int group) =>
        (int)((VertexTable.Hash(vertices.Position(v), vertices.Uv(v), vertices.Normal(v), group) * 0x9E3779B1u) >> PartitionShift);

    /// <summary>
    /// A chunk's vertices: the corners of groups that span chunks copied out in partition order
    /// (keeping chunk order within each, so a partition reads its part of a chunk in one sweep), and their first use.
    /// </summary>
    private sealed class ChunkVertices
    {
        // Corners in use: the pooled arrays below may be longer.
        private int _cornerCount;

        /// <summary>Chunk vertex numbers in partition order; those of groups inside the chunk come last.</summary>
        public int[] ByPartition { get; private set; } = [];

        public int[] PartitionStart { get; private init; } = [];

        /// <summary>The corners of <see cref="ByPartition"/> up to the vertices of groups inside the chunk.</summary>
        public Corner[] Corners { get; private set; } = [];

        /// <summary><see cref="FirstUse"/> of each of <see cref="Corners"/>, written by its partition.</summary>
        public long[] SortedFirstUse { get; private set; } = [];

        /// <summary>-1 where this is the first use; otherwise (chunk &lt;&lt; 32 | vertex) of the first use.</summary>
        public long[] FirstUse { get; private set; } = [];

        public static ChunkVertices Sort(ObjChunk chunk, int[] segmentGroups, bool[] spans)
        {
            var vertices = chunk.Vertices;
            var count = vertices.Count;
            var group = ParsePool.Rent<int>(count);
            var segments = chunk.Segments;
            for (var s = 0; s < segments.Count; s++)
            {
                var end = s + 1 < segments.Count ? segments[s + 1].VertexStart : count;
                Array.Fill(group, segmentGroups[s], segments[s].VertexStart, end - segments[s].VertexStart);
            }

            // Vertices of groups inside this chunk are first uses; they get no partition (the last, uncounted slot).
            var partition = ParsePool.Rent<ushort>(count);
            var start = new int[Partitions + 2];
            var firstUse = ParsePool.Rent<long>(count);
            for (var v = 0; v < count; v++)
            {
                var q = spans[group[v]] ? PartitionOf(vertices, v, group[v]) : Partitions;
                firstUse[v] = -1;
                partition[v] = (ushort)q;
                start[q + 1]++;
            }

            for (var q = 0; q < Partitions; q++)
            {
                start[q + 1] += start[q];
            }

            var next = (int[])start.Clone();
            var sorted = ParsePool.Rent<int>(count);
            var cornerCount = start[Partitions];
            var corners = ParsePool.Rent<Corner>(cornerCount);
            for (var v = 0; v < count; v++)
            {
                var k = next[partition[v]]++;
                sorted[k] = v;
                if (k < cornerCount)
                {
                    corners[k] = new Corner(vertices.Position(v), vertices.Uv(v), vertices.Normal(v), group[v]);
                }
            }

            ParsePool.Return(group);
            ParsePool.Return(partition);
            return new ChunkVertices
            {
                ByPartition = sorted,
                PartitionStart = start,
                Corners = corners,
                SortedFirstUse = ParsePool.Rent<long>(cornerCount),
                FirstUse = firstUse,
                _cornerCount = cornerCount,
            };
        }

        /// <summary>Gives the arrays back to the pool once the numbering is done (or failed).</summary>
        public void Release()
        {
            ParsePool.Return(ByPartition);
            ParsePool.Return(Corners);
            ParsePool.Return(SortedFirstUse);
            ParsePool.Return(FirstUse);
            ByPartition = [];
            Corners = [];
            SortedFirstUse = [];
            FirstUse = [];
            _cornerCount = 0;
        }

        /// <summary>Puts the first uses the partitions found back in chunk vertex order.</summary>
        public void Unsort()
        {
            for (var k = 0; k < _cornerCount; k++)
            {
                FirstUse[ByPartition[k]] = SortedFirstUse[k];
            }
        }

        public int[] NewPerSegment(ObjChunk chunk)
        {
            var segments = chunk.Segments;
            var counts = new int[segments.Count];
            for (var s = 0; s < segments.Count; s++)
            {
                var end = s + 1 < segments.Count ? segments[s + 1].VertexStart : chunk.Vertices.Count;
                for (var v = segments[s].VertexStart; v < end; v++)
                {
                    counts[s] += FirstUse[v] < 0 ? 1 : 0;
                }
            }

            return counts;
        }

        public void NumberNew(ObjChunk chunk, int[] segmentGroups, int[] bases, IReadOnlyList<GroupAssembly> groups)
        {
            // Every vertex is a first use here or a repeat numbered below, so the map need not be cleared.
            var map = chunk.VertexMap = ParsePool.Rent<int>(chunk.Vertices.Count);
            var segments = chunk.Segments;
            for (var s = 0; s < segments.Count; s++)
            {
                var end = s + 1 < segments.Count ? segments[s + 1].VertexStart : chunk.Vertices.Count;
                if (segmentGroups[s] < 0)
                {
                    continue;
                }

                var keys = groups[segmentGroups[s]].Keys;
                var number = bases[s];
                for (var v = segments[s].VertexStart; v < end; v++)
                {
                    if (FirstUse[v] < 0)
                    {
                        map[v] = number;
                        keys[number * 3] = chunk.Vertices.Position(v);
                        keys[(number * 3) + 1] = chunk.Vertices.Uv(v);
                        keys[(number * 3) + 2] = chunk.Vertices.Normal(v);
                        number++;
                    }
                }
            }
        }

        public void NumberRepeated(ObjChunk chunk, ObjChunk[] chunks)
        {
            var map = chunk.VertexMap;
            for (var v = 0; v < chunk.Vertices.Count; v++)
            {
                var first = FirstUse[v];
                if (first >= 0)
                {
                    map[v] = chunks[(int)(first >> 32)].VertexMap[(int)(uint)first];
                }
            }
        }
    }
}
