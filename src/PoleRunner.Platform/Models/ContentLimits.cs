namespace PoleRunner.Platform.Models;

/// <summary>
/// Bounds on downloaded campaign content. Every file comes from a server we do not control, so each
/// count that sets how much memory or time a load takes has a ceiling here; content over one is refused
/// with one log line. The values sit far above any model a campaign needs.
/// </summary>
public static class ContentLimits
{
    /// <summary>
    /// A container's index or a kept "serialized.bat": a real index is a few hundred bytes. Refused before
    /// decoding, because the decoder's cost grows with the records a stream claims.
    /// </summary>
    public const int MaxIndexBytes = 1 << 20;

    /// <summary>
    /// A stored campaign document or ledger read back whole: far above what merged replies build up, and a
    /// bound on what a device file that never ends can make a reader take in.
    /// </summary>
    public const int MaxStoredFileBytes = 64 << 20;

    /// <summary>Image slots in an index's list: each slot is allocated before its record is read.</summary>
    public const int MaxIndexImageSlots = 1 << 16;

    /// <summary>"v", "vt" and "vn" lines each (bad ones included, they keep their slot): 48 MB of positions at most.</summary>
    public const int MaxVertexLines = 1 << 22;

    /// <summary>Triangles of a model after polygons are split into fans: 100 MB of indices at most.</summary>
    public const int MaxTriangles = 1 << 23;

    /// <summary>Object groups with faces; each becomes a scene object with its own mesh.</summary>
    public const int MaxGroups = 1 << 12;

    /// <summary>Distinct materials a model's faces use, and materials one library defines.</summary>
    public const int MaxMaterials = 1 << 14;

    /// <summary>
    /// "mtllib" statements of a model: the loader reads the library the index names, so these are only
    /// kept as written, and a real model has one or two.
    /// </summary>
    public const int MaxMaterialLibraries = 256;

    /// <summary>Sub-meshes (a group's use of one material), one draw call each.</summary>
    public const int MaxSubMeshes = 1 << 16;

    /// <summary>
    /// Pixels of all the textures of one model together (64 MB as RGBA): each image is checked on its
    /// declared size before it is decoded, so small files claiming huge images cannot add up.
    /// </summary>
    public const long MaxTexturePixelsPerModel = 1L << 24;

    /// <summary>An MTL file: its materials are limited anyway, and a real library is a few kilobytes.</summary>
    public const int MaxLibraryBytes = 16 << 20;

    /// <summary>One image file of a model: more than the largest image the pixel budget lets through needs.</summary>
    public const int MaxTextureFileBytes = 64 << 20;

    /// <summary>Log lines one model load writes before the rest are only counted.</summary>
    public const int MaxLogLinesPerModel = 5;

    /// <summary>Characters of an outside name kept in a log line; the rest is cut with a count.</summary>
    public const int MaxLoggedNameChars = 120;
}
