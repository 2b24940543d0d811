using System.Text;
using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Services;

/// <summary>
/// One GET request in flight or finished. Read it from the main loop: poll <see cref="IsDone"/>,
/// then look at <see cref="IsConnectionError"/> and the reply. Any HTTP status, an error status
/// included, is a reply; only a failure to connect or a transfer that broke off is a connection error.
/// <see cref="Dispose"/> releases the request and cancels it when it is still running.
/// A timed routine waits for one with <c>Wait.For(request)</c>.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly object _gate = new();
    private volatile bool _isDone;
    private bool _isConnectionError;
    private string? _error;
    private long _statusCode;
    private byte[] _bytes = [];
    private string? _text;

    private WebRequest(string url) => Url = url;

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>True once the request has finished, with a reply or with an error.</summary>
    public bool IsDone => _isDone;

    /// <summary>True when the request finished without a reply: no connection, a broken transfer, a time-out or a cancel.</summary>
    public bool IsConnectionError
    {
        get
        {
            lock (_gate)
            {
                return _isConnectionError;
            }
        }
    }

    /// <summary>What went wrong: the connection error, or the status line of an error status; null otherwise.</summary>
    public string? Error
    {
        get
        {
            lock (_gate)
            {
                return _error;
            }
        }
    }

    /// <summary>The HTTP status code of the reply; 0 while running or without a reply.</summary>
    public long StatusCode
    {
        get
        {
            lock (_gate)
            {
                return _statusCode;
            }
        }
    }

    /// <summary>The whole reply body; empty while running or without a reply.</summary>
    public byte[] Bytes
    {
        get
        {
            lock (_gate)
            {
                return _bytes;
            }
        }
    }

    /// <summary>The reply body decoded as UTF-8 (a leading byte-order mark dropped); empty while running or without a reply.</summary>
    public string Text
    {
        get
        {
            lock (_gate)
            {
                if (!_isDone)
                {
                    return "";
                }

                return _text ??= DecodeUtf8(_bytes);
            }
        }
    }

    /// <summary>
    /// Starts <paramref name="send"/> on a worker and returns at once. The request finishes with the
    /// reply that <paramref name="send"/> gives, or as a connection error when it throws or is cancelled.
    /// This is how <see cref="HttpService"/> runs its requests and how test doubles make theirs.
    /// </summary>
    public static WebRequest Start(string url, Func<CancellationToken, Task<WebReply>> send)
    {
        ArgumentNullException.ThrowIfNull(send);
        var request = new WebRequest(url);
        var token = request._cancel.Token;
        _ = Task.Run(() => request.RunAsync(send, token), CancellationToken.None);
        return request;
    }

    /// <summary>A request that has already finished with <paramref name="reply"/> (for test doubles).</summary>
    public static WebRequest Finished(string url, WebReply reply)
    {
        var request = new WebRequest(url);
        request.Complete(reply);
        return request;
    }

    /// <summary>A request that has already failed to connect (for test doubles).</summary>
    public static WebRequest ConnectionFailed(string url, string error)
    {
        var request = new WebRequest(url);
        request.Fail(error);
        return request;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Fail("Request aborted");
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync(Func<CancellationToken, Task<WebReply>> send, CancellationToken token)
    {
        try
        {
            Complete(await send(token).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Fail("Request aborted");
        }
        catch (OperationCanceledException)
        {
            Fail("Request timed out");
        }
        catch (Exception e)
        {
            // Whatever stopped the transfer (refused, reset, bad address) leaves no reply to read.
            Fail(e.InnerException is null ? e.Message : $"{e.Message} ({e.InnerException.Message})");
        }
    }

    private void Complete(WebReply reply)
    {
        lock (_gate)
        {
            if (_isDone)
            {
                return;
            }

            _statusCode = reply.StatusCode;
            _bytes = reply.Body ?? [];
            _error = reply.StatusCode >= 400 ? $"HTTP status {reply.StatusCode}" : null;
            _isDone = true;
        }
    }

    private void Fail(string error)
    {
        lock (_gate)
        {
            if (_isDone)
            {
                return;
            }

            _isConnectionError = true;
            _error = error;
            _isDone = true;
        }
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        var bom = Encoding.UTF8.Preamble;
        return Encoding.UTF8.GetString(span.StartsWith(bom) ? span[bom.Length..] : span);
    }
}
