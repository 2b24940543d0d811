using System.Numerics;

namespace PoleRunner.Platform.Models;

/// <summary>
/// One object group: its own vertices (one per distinct position/texture/normal reference of its faces)
/// and one triangle list per material, in the order the materials were first used.
/// </summary>
public sealed class ObjGroupData
{
    /// <summary>Creates the group data.</summary>
    public ObjGroupData(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, IReadOnlyList<ObjSubMesh> subMeshes)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        SubMeshes = subMeshes;
    }

    /// <summary>The name after "o" or "g"; "default" for faces before any group statement.</summary>
    public string Name { get; }

    /// <summary>Vertex positions in the file's axes.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Unit normals per vertex: the file's, or smooth ones computed from the faces where the file gives none.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Texture coordinates as the file gives them (v grows upward); (0, 0) where a face gives none.</summary>
    public Vector2[] Uvs { get; }

    /// <summary>The triangles per material.</summary>
    public IReadOnlyList<ObjSubMesh> SubMeshes { get; }
}
