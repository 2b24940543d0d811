namespace PoleRunner.Platform.Services;

/// <summary>Opens web pages in the user's browser.</summary>
public interface IBrowser
{
    /// <summary>Opens <paramref name="url"/> when it is an absolute http or https address; returns whether a browser was started.</summary>
    bool Open(string url);
}
