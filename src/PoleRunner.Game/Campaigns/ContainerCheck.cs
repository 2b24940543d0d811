using PoleRunner.Platform.Models;

namespace Zendry;

/// <summary>What makes <see cref="ObjFileUnpacker"/> refuse a container's index, for the unpacker and for tools that inspect one.</summary>
public static class ContainerCheck
{
    /// <summary>Why the index's file names cannot be written, or null when each is one plain file name other than the side file's.</summary>
    public static string? NameProblem(IdentificationStructure index)
    {
        ArgumentNullException.ThrowIfNull(index);
        foreach (var name in index.FileNames())
        {
            if (!PlainFileName.IsPlain(name) || string.Equals(name, ObjFileUnpacker.SBAt, StringComparison.OrdinalIgnoreCase))
            {
                return "not a plain file name: " + PlainFileName.Quote(name);
            }
        }

        return null;
    }

    /// <summary>Why not every part can be cut from a content region of <paramref name="contentLength"/> bytes, or null.</summary>
    public static string? LocationProblem(IdentificationStructure index, long contentLength)
    {
        ArgumentNullException.ThrowIfNull(index);
        var previous = 0L;
        var locations = new List<(string? Name, long Location)> { (index.MtlName, index.MtlLocation) };
        locations.AddRange(index.ImageInfo?.Select(i => (i.Name, i.Location)) ?? []);
        foreach (var (name, location) in locations)
        {
            if (location < previous || location > contentLength)
            {
                return $"{PlainFileName.Quote(name)} begins at {location}, outside {previous}..{contentLength}";
            }

            previous = location;
        }

        return null;
    }
}
