namespace PoleRunner.Game.Content.Patches;

/// <summary>An item of a patch file with the line it starts on.</summary>
public sealed record PatchEntry(PatchItem Item, int Line);

/// <summary>A patch as read from its file: opening or regular, its items in file order.</summary>
public sealed record PatchFile(string Path, string Name, bool IsOpening, IReadOnlyList<PatchEntry> Entries)
{
    /// <summary>The file's name without its folder.</summary>
    public string FileName => System.IO.Path.GetFileName(Path);
}

/// <summary>A content fault: the file, the line (1-based, 0 when unknown) and what is wrong.</summary>
public sealed record PatchFault(string File, int Line, string Message)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Message}" : $"{File}: {Message}";
}

/// <summary>Thrown when a patch file cannot be read or does not pass the checks.</summary>
public sealed class PatchFileException(IReadOnlyList<PatchFault> faults)
    : Exception(string.Join(Environment.NewLine, faults))
{
    public IReadOnlyList<PatchFault> Faults { get; } = faults;
}
