namespace PoleRunner.Platform.Models;

/// <summary>A Wavefront OBJ model as parsed: one group per object group of the file, in file order.</summary>
public sealed class ObjModelData
{
    /// <summary>Creates the model data.</summary>
    public ObjModelData(IReadOnlyList<ObjGroupData> groups, IReadOnlyList<string> materialLibraries, int skippedLines)
    {
        Groups = groups;
        MaterialLibraries = materialLibraries;
        SkippedLines = skippedLines;
    }

    /// <summary>The object groups ("o" and "g") that have faces, in file order.</summary>
    public IReadOnlyList<ObjGroupData> Groups { get; }

    /// <summary>The names given by "mtllib" statements, as written.</summary>
    public IReadOnlyList<string> MaterialLibraries { get; }

    /// <summary>Lines that could not be read (bad numbers, bad indices, unknown statements) and were skipped.</summary>
    public int SkippedLines { get; }
}
