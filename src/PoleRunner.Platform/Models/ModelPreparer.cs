/*
 * Turns an open OBJ file and an optional material library into meshes and materials from which
 * scene objects can be built. The outer Prepare creates the log and finishes it; the inner one
 * parses the geometry, loads the materials and then makes one mesh with its material list per
 * group. The file handle is left open for the caller to dispose. A missing or refused library only
 * costs the materials, while an exception from either parser fails the whole load.
 */
using System.Numerics;
using Microsoft.Win32.SafeHandles;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;

namespace PoleRunner.Platform.Models;

/// <summary>Turns OBJ bytes and an MTL file into meshes and materials; safe on any thread.</summary>
internal static class ModelPreparer
{
    /// <exception cref="InvalidDataException">The model or its library crosses one of the <see cref="ContentLimits"/>.</exception>
    /// <exception cref="IOException">The OBJ file cannot be read or changes while it is read.</exception>
    public static PreparedModel Prepare(string objPath, SafeFileHandle objFile, string? mtlPath)
    {
        var log = new ModelLog(PlainFileName.Quote(objPath));
        try
        {
            return Prepare(objPath, objFile, mtlPath, log);
        }
        finally
        {
            // Runs on failure too, so the count of held-back lines is written even when parsing
            // throws.
            log.Finish();
        }
    }

    private static PreparedModel Prepare(string objPath, SafeFileHandle objFile, string? mtlPath, ModelLog log)
    {
        var obj = ObjParser.Parse(objFile);
        if (obj.SkippedLines > 0)
        {
            log.Line($"model {PlainFileName.Quote(objPath)}: skipped {obj.SkippedLines} bad line(s)");
        }

        var materials = LoadMaterials(mtlPath, log);
        // One instance is shared by all sub-meshes that name no material or an unknown one.
        var fallback = new Material("Default", Color.White);
        var parts = new List<PreparedPart>(obj.Groups.Count);
        foreach (var group in obj.Groups)
        {
            var mesh = new Mesh(group.Name)
            {
                Positions = group.Positions,
                Normals = group.Normals,
                Uvs = FlipV(group.Uvs),
            };
            var partMaterials = new List<Material>(group.SubMeshes.Count);
            foreach (var subMesh in group.SubMeshes)
            {
                // Both lists grow in step: the material at an index belongs to the sub-mesh at the
                // same index.
                mesh.SubMeshes.Add(subMesh.Triangles);
                partMaterials.Add(subMesh.Material is not null && materials.TryGetValue(subMesh.Material, out var m) ? m : fallback);
            }

            // Comes after the positions are set, since the bounds depend on them.
            mesh.RecalculateBounds();
            parts.Add(new PreparedPart(group.Name, mesh, partMaterials));
        }

        return new PreparedModel(Path.GetFileNameWithoutExtension(objPath), parts);
    }

    // The file's v grows upward from the image's bottom; our meshes count v from the top row.
    private static Vector2[] FlipV(Vector2[] uvs)
    {
        var flipped = new Vector2[uvs.Length];
        for (var i = 0; i < uvs.Length; i++)
        {
            flipped[i] = new Vector2(uvs[i].X, 1f - uvs[i].Y);
        }

        return flipped;
    }

    private static Dictionary<string, Material> LoadMaterials(string? mtlPath, ModelLog log)
    {
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        // A missing library is passed over silently; one that exists but is refused gets a log
        // line below.
        if (string.IsNullOrEmpty(mtlPath) || !File.Exists(mtlPath))
        {
            return materials;
        }

        var library = RegularFile.TryReadAll(mtlPath, ContentLimits.MaxLibraryBytes, out var refusal);
        if (library is null)
        {
            log.Line($"model library {PlainFileName.Quote(mtlPath)} not read, {refusal}: no materials");
            return materials;
        }

        // The full path is taken first because a bare "a.mtl" would give an empty folder name.
        var folder = Path.GetDirectoryName(Path.GetFullPath(mtlPath))!;
        var textures = new TextureSet(folder, log);
        foreach (var data in MtlParser.Parse(library))
        {
            var texture = data.DiffuseMap is null ? null : textures.Get(data.DiffuseMap);
            // An opacity below 1 settles transparency without scanning the image; otherwise one
            // translucent pixel is enough.
            var material = new Material(data.Name, new Color(data.Diffuse.X, data.Diffuse.Y, data.Diffuse.Z, data.Dissolve))
            {
                Texture = texture,
                Transparent = data.Dissolve < 1f || (texture is not null && HasTranslucentPixels(texture)),
            };
            // The first material of a name wins, and later duplicates are dropped. Names are
            // case-sensitive.
            materials.TryAdd(data.Name, material);
        }

        return materials;
    }

    private static bool HasTranslucentPixels(Texture2D texture)
    {
        var pixels = texture.Pixels!;
        // Pixels take four bytes with alpha last, so the scan visits bytes 3, 7, 11 and so on, and
        // stops at the first that is not fully opaque.
        for (var i = 3; i < pixels.Length; i += 4)
        {
            if (pixels[i] != 255)
            {
                return true;
            }
        }

        return false;
    }
}
