using System.Numerics;

namespace PoleRunner.Platform.Models;

/// <summary>One material of an MTL library as parsed.</summary>
public sealed class MtlMaterialData
{
    /// <summary>Creates a material with the defaults: white, opaque, no map.</summary>
    public MtlMaterialData(string name) => Name = name;

    /// <summary>The "newmtl" name.</summary>
    public string Name { get; }

    /// <summary>"Kd", the diffuse colour; white when absent.</summary>
    public Vector3 Diffuse { get; set; } = Vector3.One;

    /// <summary>"d" (or 1 - "Tr"), the opacity from 0 to 1; 1 when absent.</summary>
    public float Dissolve { get; set; } = 1f;

    /// <summary>"map_Kd": the diffuse map's file name as written (options removed), or null.</summary>
    public string? DiffuseMap { get; set; }
}
