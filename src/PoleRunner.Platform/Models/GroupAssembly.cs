using System.Numerics;

namespace PoleRunner.Platform.Models;

/// <summary>One object group while chunks are merged: its vertex table and its sub-meshes by material.</summary>
internal sealed class GroupAssembly(string name)
{
    private const int ParallelVertices = 1 << 15;
    private readonly List<SubMeshAssembly> _subMeshes = [];
    private readonly Dictionary<string, SubMeshAssembly> _byMaterial = new(StringComparer.Ordinal);
    private SubMeshAssembly? _noMaterial;

    public string Name { get; } = name;

    /// <summary>Position, texture and normal index (or -1) of each vertex, in order of first use.</summary>
    public int[] Keys { get; set; } = [];

    /// <summary>The sub-mesh of a material (null: none), added in order of first use.</summary>
    public SubMeshAssembly SubMesh(string? material, out bool created)
    {
        var found = material is null ? _noMaterial : _byMaterial.GetValueOrDefault(material);
        created = found is null;
        if (found is null)
        {
            found = new SubMeshAssembly(material);
            _subMeshes.Add(found);
            if (material is null)
            {
                _noMaterial = found;
            }
            else
            {
                _byMaterial.Add(material, found);
            }
        }

        return found;
    }

    // The merge's pieces cover every index, in parallel, so the arrays need not be cleared here first:
    // their pages are then first touched by the threads that fill them, not all by this one.
    public void AllocateSubMeshes()
    {
        foreach (var subMesh in _subMeshes)
        {
            subMesh.Triangles = GC.AllocateUninitializedArray<int>(subMesh.Length);
        }
    }

    public ObjGroupData Build(Vector3[] positions, Vector2[] uvs, Vector3[] normals)
    {
        var keys = Keys;
        var count = keys.Length / 3;
        // Every element is written below, by the threads of its block, so nothing need be cleared first.
        var outPositions = GC.AllocateUninitializedArray<Vector3>(count);
        var outNormals = GC.AllocateUninitializedArray<Vector3>(count);
        var outUvs = GC.AllocateUninitializedArray<Vector2>(count);
        var lacksNormal = GC.AllocateUninitializedArray<bool>(count);
        var missing = 0;
        void Fill(int from, int to)
        {
            var lacking = 0;
            for (var i = from; i < to; i++)
            {
                outPositions[i] = positions[keys[i * 3]];
                var uv = keys[(i * 3) + 1];
                outUvs[i] = uv >= 0 ? uvs[uv] : default;
                var normal = keys[(i * 3) + 2];
                lacksNormal[i] = normal < 0;
                if (normal >= 0)
                {
                    outNormals[i] = SmoothNormals.UnitOrUp(normals[normal]);
                }
                else
                {
                    // Smooth normals are summed from zero.
                    outNormals[i] = default;
                    lacking++;
                }
            }

            Interlocked.Add(ref missing, lacking);
        }

        if (count < ParallelVertices)
        {
            Fill(0, count);
        }
        else
        {
            var blocks = (count + ParallelVertices - 1) / ParallelVertices;
            Parallel.For(0, blocks, b => Fill(b * ParallelVertices, Math.Min(count, (b + 1) * ParallelVertices)));
        }

        var subMeshes = _subMeshes.Select(s => new ObjSubMesh(s.Material, s.Triangles)).ToArray();
        if (missing > 0)
        {
            SmoothNormals.Fill(outPositions, outNormals, lacksNormal, subMeshes);
        }

        return new ObjGroupData(Name, outPositions, outNormals, outUvs, subMeshes);
    }
}

/// <summary>A sub-mesh while chunks are merged: its length grows as pieces are planned, then the array is filled.</summary>
internal sealed class SubMeshAssembly(string? material)
{
    public string? Material { get; } = material;

    public int Length { get; set; }

    public int[] Triangles { get; set; } = [];
}
