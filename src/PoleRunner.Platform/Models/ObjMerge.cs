/*
 * Settles groups and materials in one sequential walk over the chunks' segments and runs, which
 * records a piece for each run: where its indices lie in the chunk and where they land in a
 * sub-mesh. Only when the walk has fixed the sub-mesh lengths can the index arrays be allocated.
 * Vertex numbering follows, since copying a piece looks up its chunk's VertexMap, and the groups
 * are built last.
 */
using System.Numerics;

namespace PoleRunner.Platform.Models;

/// <summary>
/// Joins parsed chunks, in file order, into the model one pass over the whole file would give: the same
/// groups, vertices in order of first use, and triangles per material in order of first use. Groups and
/// materials are settled here in file order (there are few); vertices are numbered and triangles copied in parallel.
/// </summary>
internal static class ObjMerge
{
    public static ObjModelData Merge(ObjChunk[] chunks, Vector3[] positions, Vector2[] uvs, Vector3[] normals)
    {
        string[] libraries = [.. chunks.SelectMany(c => c.Libraries)];
        // Each chunk checked only its own count while parsing; here the limit is applied to the
        // sum.
        ModelLimit.ThrowIfOver(libraries.Length, ContentLimits.MaxMaterialLibraries, "material libraries");
        var groups = new List<GroupAssembly>();
        var pieces = new List<Piece>();
        var materials = new HashSet<string>(StringComparer.Ordinal);
        var subMeshes = 0;
        // The open group, pending name and material carry across chunk borders, so a chunk that
        // starts mid-group adds to the group already open.
        GroupAssembly? open = null;
        var pendingName = "default";
        string? material = null;
        var segmentGroups = new int[chunks.Length][];
        for (var c = 0; c < chunks.Length; c++)
        {
            var chunk = chunks[c];
            // Stays fixed through the chunk, since material moves on only after its last segment.
            var inherited = material;
            var segments = chunk.Segments;
            segmentGroups[c] = new int[segments.Count];
            for (var s = 0; s < segments.Count; s++)
            {
                var segment = segments[s];
                // Stays -1 for a segment without faces, which belongs to no group.
                segmentGroups[c][s] = -1;
                if (segment.Name is not null)
                {
                    // A name alone creates no group; if a chunk ends on "g a", the next chunk's
                    // unnamed faces open "a".
                    open = null;
                    pendingName = segment.Name;
                }

                if (!segment.HasFaces)
                {
                    continue;
                }

                if (open is null)
                {
                    open = new GroupAssembly(pendingName);
                    groups.Add(open);
                    ModelLimit.ThrowIfOver(groups.Count, ContentLimits.MaxGroups, "object groups");
                }

                segmentGroups[c][s] = groups.Count - 1;
                var runEnd = s + 1 < segments.Count ? segments[s + 1].RunStart : chunk.Runs.Count;
                for (var r = segment.RunStart; r < runEnd; r++)
                {
                    var run = chunk.Runs[r];
                    var name = MaterialName(run.Material, inherited, chunk);
                    // Looked up by name, because the same material can have different reference
                    // numbers in two chunks.
                    var subMesh = open.SubMesh(name, out var created);
                    if (created)
                    {
                        ModelLimit.ThrowIfOver(++subMeshes, ContentLimits.MaxSubMeshes, "sub-meshes");
                        if (name is not null && materials.Add(name))
                        {
                            ModelLimit.ThrowIfOver(materials.Count, ContentLimits.MaxMaterials, "materials");
                        }
                    }

                    // Runs lie end to end: starts 0 and 30 in a chunk of 48 indices give lengths
                    // 30 and 18.
                    var end = r + 1 < chunk.Runs.Count ? chunk.Runs[r + 1].TriangleStart : chunk.Triangles.Count;
                    // The length so far is the offset, so pieces of one sub-mesh fill adjoining
                    // ranges and can be copied in parallel.
                    pieces.Add(new Piece(chunk, subMesh, run.TriangleStart, end - run.TriangleStart, subMesh.Length));
                    subMesh.Length += end - run.TriangleStart;
                }
            }

            // A chunk without "usemtl" passes on what it inherited; one whose last "usemtl" is
            // empty resets the material to null.
            if (chunk.LastMaterial != ObjChunk.InheritedMaterial)
            {
                material = MaterialName(chunk.LastMaterial, inherited, chunk);
            }
        }

        foreach (var group in groups)
        {
            group.AllocateSubMeshes();
        }

        VertexNumbering.Number(chunks, segmentGroups, groups);

        Parallel.For(0, pieces.Count, p => pieces[p].Copy());
        var data = new ObjGroupData[groups.Count];
        Parallel.For(0, groups.Count, g => data[g] = groups[g].Build(positions, uvs, normals));
        return new ObjModelData(data, libraries, chunks.Sum(c => c.Skipped));
    }

    private static string? MaterialName(int reference, string? inherited, ObjChunk chunk) => reference switch
    {
        ObjChunk.InheritedMaterial => inherited,
        ObjChunk.NoMaterial => null,
        _ => chunk.MaterialNames[reference],
    };

    /// <summary>A run of a chunk's triangles that lands at <see cref="Offset"/> in a sub-mesh, with chunk vertices turned into group vertices.</summary>
    private readonly record struct Piece(ObjChunk Chunk, SubMeshAssembly SubMesh, int Start, int Length, int Offset)
    {
        public void Copy()
        {
            var source = Chunk.Triangles.Span.Slice(Start, Length);
            var target = SubMesh.Triangles.AsSpan(Offset, Length);
            var map = Chunk.VertexMap;
            for (var i = 0; i < source.Length; i++)
            {
                target[i] = map[source[i]];
            }
        }
    }
}
