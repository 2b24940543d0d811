namespace Zendry;

/// <summary>The index of a packed model container: the part names and where each part begins.</summary>
public sealed class IdentificationStructure
{
    /// <summary>File name for the OBJ part.</summary>
    public string? ObjName;

    /// <summary>Content offset of the OBJ part; not used, the OBJ part always starts at 0.</summary>
    public long Location;

    /// <summary>File name for the MTL part.</summary>
    public string? MtlName;

    /// <summary>Content offset where the MTL part begins and the OBJ part ends.</summary>
    public long MtlLocation;

    /// <summary>The images in content order; may be absent or empty.</summary>
    public List<ImageInfo>? ImageInfo;

    /// <summary>Every file name the index gives, in write order (OBJ, MTL, images).</summary>
    public IEnumerable<string?> FileNames()
    {
        yield return ObjName;
        yield return MtlName;
        if (ImageInfo is not null)
        {
            foreach (var image in ImageInfo)
            {
                yield return image.Name;
            }
        }
    }
}
