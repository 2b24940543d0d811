/*
 * Compares two parsed OBJ models and describes the first difference found, as text for a failing
 * test. The checks run from the whole model down to each group, and each relies on those before
 * it: groups are paired by index only once their counts are known to match. Order matters
 * throughout, so the same groups or vertices in another order count as different.
 */
using PoleRunner.Platform.Models;

namespace PoleRunner.Tests.Shared;

/// <summary>Whether two parsed models are the same to the bit: groups, vertices, sub-meshes, libraries and skipped lines.</summary>
internal static class ObjModelComparison
{
    /// <summary>Null when equal, else what differs first.</summary>
    public static string? Difference(ObjModelData a, ObjModelData b)
    {
        if (a.SkippedLines != b.SkippedLines)
        {
            return $"skipped lines {a.SkippedLines} and {b.SkippedLines}";
        }

        if (!a.MaterialLibraries.SequenceEqual(b.MaterialLibraries))
        {
            return "material libraries";
        }

        if (a.Groups.Count != b.Groups.Count)
        {
            return $"{a.Groups.Count} and {b.Groups.Count} groups";
        }

        for (var g = 0; g < a.Groups.Count; g++)
        {
            var (x, y) = (a.Groups[g], b.Groups[g]);
            if (x.Name != y.Name || !x.Positions.SequenceEqual(y.Positions) || !x.Uvs.SequenceEqual(y.Uvs) || !x.Normals.SequenceEqual(y.Normals))
            {
                return $"group {g} ({x.Name}): name or vertices";
            }

            // The materials are compared first because Zip stops at the shorter list; once they
            // match, both sides have equally many sub-meshes and Zip covers them all.
            if (!x.SubMeshes.Select(s => s.Material).SequenceEqual(y.SubMeshes.Select(s => s.Material))
                || x.SubMeshes.Zip(y.SubMeshes).Any(p => !p.First.Triangles.SequenceEqual(p.Second.Triangles)))
            {
                return $"group {g} ({x.Name}): sub-meshes";
            }
        }

        return null;
    }
}
