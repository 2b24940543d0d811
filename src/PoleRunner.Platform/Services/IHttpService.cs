namespace PoleRunner.Platform.Services;

/// <summary>Sends HTTP GET requests without blocking the caller.</summary>
public interface IHttpService
{
    /// <summary>Starts a GET request for <paramref name="url"/> and returns at once; poll <see cref="WebRequest.IsDone"/>.</summary>
    WebRequest Get(string url);

    /// <summary>
    /// Starts a GET request whose reply body may hold at most <paramref name="maxBodyBytes"/> bytes. A longer
    /// body is not kept: the request finishes as a connection error, with one line in the diagnostic log.
    /// </summary>
    WebRequest Get(string url, long maxBodyBytes);

    /// <summary>
    /// As <see cref="Get(string, long)"/>, and the whole request, last body byte included, may take at most
    /// <paramref name="timeout"/>; a slower one finishes as a connection error ("Request timed out").
    /// </summary>
    WebRequest Get(string url, long maxBodyBytes, TimeSpan timeout);
}
