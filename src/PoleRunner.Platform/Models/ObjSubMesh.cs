namespace PoleRunner.Platform.Models;

/// <summary>The triangles (three vertex indices each, counter-clockwise as in the file) drawn with one material.</summary>
/// <param name="Material">The "usemtl" name, or null for faces before any "usemtl".</param>
/// <param name="Triangles">Indices into the group's vertex arrays.</param>
public sealed record ObjSubMesh(string? Material, int[] Triangles);
