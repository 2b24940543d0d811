namespace PoleRunner.Platform.Services;

/// <summary>
/// GET requests on one shared <see cref="HttpClient"/>. No time-out unless one is given:
/// a request then runs until the server answers or the connection fails.
/// </summary>
public sealed class HttpService : IHttpService, IDisposable
{
    private readonly HttpClient _client;
    private readonly TimeSpan? _timeout;

    /// <summary>Makes the service; <paramref name="timeout"/> bounds each whole request when given.</summary>
    public HttpService(TimeSpan? timeout = null)
        : this(new SocketsHttpHandler(), timeout)
    {
    }

    /// <summary>Sends through <paramref name="handler"/>, which the service then owns.</summary>
    public HttpService(HttpMessageHandler handler, TimeSpan? timeout = null)
    {
        if (timeout is { } t && t <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout), "a time-out must be positive");
        }

        // The client's own 100 s default would end slow downloads; time-outs are per request here.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _timeout = timeout;
    }

    /// <inheritdoc />
    public WebRequest Get(string url) => WebRequest.Start(url, token => SendAsync(url, token));

    /// <inheritdoc />
    public void Dispose() => _client.Dispose();

    private async Task<WebReply> SendAsync(string url, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"not an http or https address: {url}");
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (_timeout is { } limit)
        {
            timeout.CancelAfter(limit);
        }

        using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
            .ConfigureAwait(false);
        var body = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
        return new WebReply((long)response.StatusCode, body);
    }
}
