namespace Zendry;

/// <summary>One image of a packed model: its file name and the content offset where it begins.</summary>
public sealed class ImageInfo
{
    /// <summary>The image's file name in the model folder.</summary>
    public string? Name;

    /// <summary>Content offset where the image begins.</summary>
    public long Location;
}
