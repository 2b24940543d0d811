using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = PoleRunner.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, one Raylib mesh per sub-mesh, kept per mesh object and rebuilt when
/// its version changes. Meshes not drawn for a while are released.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private const int IndexLimit = ushort.MaxValue;
    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = [];

    /// <summary>Number of meshes held on the GPU.</summary>
    public int Count => _entries.Count;

    /// <summary>Uploads so far (a mesh whose version keeps changing shows here).</summary>
    public long Uploads { get; private set; }

    /// <summary>The uploaded parts of a mesh, one per sub-mesh (an empty sub-mesh gives an empty part).</summary>
    public Entry Get(EngineMesh mesh, long frame)
    {
        if (_entries.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version)
            {
                entry.LastUsed = frame;
                return entry;
            }

            entry.Release();
            _entries.Remove(mesh);
        }

        entry = Upload(mesh);
        Uploads++;
        entry.LastUsed = frame;
        _entries[mesh] = entry;
        return entry;
    }

    /// <summary>Releases meshes not drawn since <paramref name="olderThan"/>.</summary>
    public void Sweep(long olderThan)
    {
        _stale.Clear();
        foreach (var (mesh, entry) in _entries)
        {
            if (entry.LastUsed < olderThan)
            {
                entry.Release();
                _stale.Add(mesh);
            }
        }

        foreach (var mesh in _stale)
        {
            _entries.Remove(mesh);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            entry.Release();
        }

        _entries.Clear();
    }

    private static Entry Upload(EngineMesh mesh)
    {
        var parts = new Part[mesh.SubMeshes.Count];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = UploadPart(mesh, mesh.SubMeshes[i]);
        }

        return new Entry(mesh.Version, parts);
    }

    private static Part UploadPart(EngineMesh mesh, int[] indices)
    {
        var triangles = indices.Length / 3;
        if (triangles == 0)
        {
            return new Part(default, false);
        }

        // Only the vertices this sub-mesh uses, so each part stays small and within 16-bit indices.
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        foreach (var index in indices.AsSpan(0, triangles * 3))
        {
            if (!remap.ContainsKey(index))
            {
                remap[index] = order.Count;
                order.Add(index);
            }
        }

        var indexed = order.Count <= IndexLimit;
        var vertexCount = indexed ? order.Count : triangles * 3;
        var rl = new RlMesh(vertexCount, triangles);
        rl.Vertices = Alloc<float>(vertexCount * 3);
        rl.Normals = Alloc<float>(vertexCount * 3);
        rl.TexCoords = Alloc<float>(vertexCount * 2);
        var hasNormals = mesh.Normals.Length == mesh.Positions.Length;
        var hasUvs = mesh.Uvs.Length == mesh.Positions.Length;

        void Write(int slot, int source)
        {
            var p = mesh.Positions[source];
            var n = hasNormals ? mesh.Normals[source] : Vector3.UnitY;
            var uv = hasUvs ? mesh.Uvs[source] : Vector2.Zero;
            rl.Vertices[slot * 3] = p.X;
            rl.Vertices[(slot * 3) + 1] = p.Y;
            rl.Vertices[(slot * 3) + 2] = p.Z;
            rl.Normals[slot * 3] = n.X;
            rl.Normals[(slot * 3) + 1] = n.Y;
            rl.Normals[(slot * 3) + 2] = n.Z;
            rl.TexCoords[slot * 2] = uv.X;
            rl.TexCoords[(slot * 2) + 1] = uv.Y;
        }

        if (indexed)
        {
            for (var i = 0; i < order.Count; i++)
            {
                Write(i, order[i]);
            }

            rl.Indices = Alloc<ushort>(triangles * 3);
            for (var t = 0; t < triangles; t++)
            {
                // The mirror into GL space turns the winding over; swapping two corners turns it back.
                rl.Indices[t * 3] = (ushort)remap[indices[t * 3]];
                rl.Indices[(t * 3) + 1] = (ushort)remap[indices[(t * 3) + 2]];
                rl.Indices[(t * 3) + 2] = (ushort)remap[indices[(t * 3) + 1]];
            }
        }
        else
        {
            for (var t = 0; t < triangles; t++)
            {
                Write(t * 3, indices[t * 3]);
                Write((t * 3) + 1, indices[(t * 3) + 2]);
                Write((t * 3) + 2, indices[(t * 3) + 1]);
            }
        }

        Raylib.UploadMesh(ref rl, false);

        // The GPU has the data, so the CPU arrays can go; the index array stays because Raylib tells
        // indexed meshes from plain ones by it.
        Free(ref rl.Vertices);
        Free(ref rl.Normals);
        Free(ref rl.TexCoords);
        return new Part(rl, true);
    }

    private static T* Alloc<T>(int count)
        where T : unmanaged => (T*)NativeMemory.AllocZeroed((nuint)count, (nuint)sizeof(T));

    internal static void Free<T>(ref T* pointer)
        where T : unmanaged
    {
        if (pointer != null)
        {
            NativeMemory.Free(pointer);
            pointer = null;
        }
    }

    /// <summary>One uploaded sub-mesh.</summary>
    internal readonly record struct Part(RlMesh Mesh, bool Drawable);

    /// <summary>The uploaded sub-meshes of one mesh version.</summary>
    internal sealed class Entry(int version, Part[] parts)
    {
        public int Version { get; } = version;

        public Part[] Parts { get; } = parts;

        public long LastUsed { get; set; }

        public void Release()
        {
            foreach (var part in Parts)
            {
                if (part.Drawable)
                {
                    var mesh = part.Mesh;
                    Free(ref mesh.Indices);
                    Raylib.UnloadMesh(mesh);
                }
            }
        }
    }
}
