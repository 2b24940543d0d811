namespace PoleRunner.Platform.Services;

/// <summary>Sends HTTP GET requests without blocking the caller.</summary>
public interface IHttpService
{
    /// <summary>Starts a GET request for <paramref name="url"/> and returns at once; poll <see cref="WebRequest.IsDone"/>.</summary>
    WebRequest Get(string url);
}
