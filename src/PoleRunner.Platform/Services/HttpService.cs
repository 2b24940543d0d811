using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Services;

/// <summary>
/// GET requests on one shared <see cref="HttpClient"/>. No time-out unless one is given (to the service or to a request):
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
    public WebRequest Get(string url) => Get(url, long.MaxValue);

    /// <inheritdoc />
    public WebRequest Get(string url, long maxBodyBytes) => Send(url, maxBodyBytes, _timeout);

    /// <inheritdoc />
    public WebRequest Get(string url, long maxBodyBytes, TimeSpan timeout)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero);
        return Send(url, maxBodyBytes, _timeout is { } own && own < timeout ? own : timeout);
    }

    /// <inheritdoc />
    public void Dispose() => _client.Dispose();

    private WebRequest Send(string url, long maxBodyBytes, TimeSpan? timeout)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBodyBytes);
        return WebRequest.Start(url, token => SendAsync(url, maxBodyBytes, timeout, token));
    }

    private async Task<WebReply> SendAsync(string url, long maxBodyBytes, TimeSpan? limit, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"not an http or https address: {WithoutQuery(url)}");
        }

        // The bound covers the body as well: a server that drips its reply a byte at a time is cut off too.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (limit is { } t)
        {
            timeout.CancelAfter(t);
        }

        using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
            .ConfigureAwait(false);
        var body = await ReadBoundedAsync(url, response.Content, maxBodyBytes, timeout.Token).ConfigureAwait(false);
        return new WebReply((long)response.StatusCode, body);
    }

    // A server may announce or send any length: the body is refused before it can exhaust memory.
    private static async Task<byte[]> ReadBoundedAsync(string url, HttpContent content, long maxBodyBytes, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is { } announced && announced > maxBodyBytes)
        {
            throw TooLarge(url, maxBodyBytes, $"{announced} bytes announced");
        }

        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        if (content.Headers.ContentLength is { } length)
        {
            // The announced length, within the bound: read into one array of that size, with no growing and no copy.
            var whole = new byte[length];
            await stream.ReadExactlyAsync(whole, cancel).ConfigureAwait(false);
            if (await stream.ReadAsync(new byte[1], cancel).ConfigureAwait(false) > 0)
            {
                throw TooLarge(url, maxBodyBytes, "more bytes sent than announced");
            }

            return whole;
        }

        using var body = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > maxBodyBytes)
            {
                throw TooLarge(url, maxBodyBytes, "more bytes sent");
            }

            body.Write(buffer, 0, read);
        }

        return body.ToArray();
    }

    // Messages name the address without its query: query values can be a person's data (a mail address).
    private static string WithoutQuery(string url) => url.Split('?', 2)[0];

    private static ReplyTooLargeException TooLarge(string url, long maxBodyBytes, string what)
    {
        var message = $"reply from {WithoutQuery(url)} dropped: body over {maxBodyBytes} bytes ({what})";
        Log.Line(message);
        return new ReplyTooLargeException(message);
    }
}
