/*
 * Exercises HttpService over real loopback sockets. Get hands back a WebRequest at once; a test
 * polls it through WaitUntilDone and then checks whether it ended as a connection error or as a
 * reply with a status. RawServer lets a test write the reply byte by byte, so late, broken and
 * endless replies can be staged.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using PoleRunner.Platform.Services;
using PoleRunner.Tests.Shared;
using WebRequest = PoleRunner.Platform.Services.WebRequest;

namespace PoleRunner.Platform.Tests.Services;

public sealed class HttpServiceTests : IDisposable
{
    /// <summary>
    /// Upper limit for a wait, so a request that hangs becomes a failed assertion instead of a
    /// stuck run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly HttpService _http = new();

    public void Dispose() => _http.Dispose();

    [Fact]
    public void RefusedConnectionIsAConnectionError()
    {
        // Port 0 asks the system for a free port. The number is read while the listener runs,
        // because a stopped listener no longer reports the port it was bound to.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        using var request = _http.Get($"http://127.0.0.1:{port}/campaigns");
        WaitUntilDone(request);

        Assert.True(request.IsConnectionError);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(0, request.StatusCode);
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void SlowReplyIsNotDoneUntilItArrives()
    {
        // The server holds its reply until this completes, so the checks for an unfinished request
        // below do not race with the network.
        var release = new TaskCompletionSource();
        using var server = new RawServer(async (_, stream) =>
        {
            await release.Task;
            await stream.WriteAsync(Response("200 OK", "success"));
        });

        using var request = _http.Get(server.Url("/canearn?campaignid=c1"));
        Assert.False(request.IsDone);
        Assert.False(request.IsConnectionError);
        Assert.Equal("", request.Text);

        release.SetResult();
        WaitUntilDone(request);

        Assert.False(request.IsConnectionError);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("success", request.Text);
        Assert.Equal("GET /canearn?campaignid=c1 HTTP/1.1", server.RequestLines.Single());
    }

    [Fact]
    public void ErrorStatusIsAReplyWithABody()
    {
        using var server = new RawServer((_, stream) =>
            stream.WriteAsync(Response("404 Not Found", "<html>\u00e9 missing</html>", withBom: true)).AsTask());

        using var request = _http.Get(server.Url("/campaigns"));
        WaitUntilDone(request);

        Assert.False(request.IsConnectionError);
        Assert.Equal(404, request.StatusCode);
        // An error status fills Error too, so Error alone does not tell a lost connection from an
        // HTTP reply; IsConnectionError does.
        Assert.NotNull(request.Error);
        Assert.Equal("<html>\u00e9 missing</html>", request.Text);
        Assert.Equal(Encoding.UTF8.GetPreamble().Length + Encoding.UTF8.GetByteCount(request.Text), request.Bytes.Length);
    }

    [Fact]
    public void TransferThatBreaksOffIsAConnectionError()
    {
        // The header promises 100 bytes and ten follow. The part that did arrive must not be
        // handed out as a body.
        using var server = new RawServer((_, stream) =>
            stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nonly ten.."u8.ToArray()).AsTask());

        using var request = _http.Get(server.Url("/model.bin"));
        WaitUntilDone(request);

        Assert.True(request.IsConnectionError);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void DisposingARunningRequestEndsItAndATimeOutEndsOneToo()
    {
        var never = new TaskCompletionSource();
        // Neither request gets an answer, so one can end only through Dispose and the other only
        // through its service's 100 ms limit.
        using var server = new RawServer((_, _) => never.Task);
        using var timed = new HttpService(TimeSpan.FromMilliseconds(100));

        var aborted = _http.Get(server.Url("/slow"));
        aborted.Dispose();
        using var timedOut = timed.Get(server.Url("/slow"));
        WaitUntilDone(timedOut);

        Assert.True(aborted.IsDone);
        Assert.True(aborted.IsConnectionError);
        Assert.True(timedOut.IsConnectionError);
        Assert.Contains("timed out", timedOut.Error);
        // Lets the waiting handlers finish before the server is disposed at the end of the method.
        never.SetResult();
    }

    [Fact]
    public void A_request_time_out_also_ends_a_reply_that_drips_its_body()
    {
        // Headers at once, then one byte every 50 ms of a long body: never idle, never done.
        var stop = new CancellationTokenSource();
        using var server = new RawServer(async (_, stream) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n"));
            // Both exits are expected: a write fails with IOException once the client has hung up,
            // and Cancel ends the delay with OperationCanceledException.
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await stream.WriteAsync(" "u8.ToArray());
                    await Task.Delay(50, stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
            }
        });

        var started = System.Diagnostics.Stopwatch.StartNew();
        // At 50 ms a byte the body would take well over an hour, and the steady bytes would keep
        // resetting an idle timer. The 600 ms must therefore cover the whole transfer, not the
        // gaps in it.
        using var dripped = _http.Get(server.Url("/logo.png"), 1 << 20, TimeSpan.FromMilliseconds(600));
        WaitUntilDone(dripped);
        stop.Cancel();

        Assert.True(dripped.IsConnectionError);
        Assert.Contains("timed out", dripped.Error);
        Assert.Empty(dripped.Bytes);
        // Loose enough for a slow machine, yet below Patience, so it is a tighter check than the
        // wait itself.
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(15), $"took {started.Elapsed}");
    }

    /// <summary>
    /// Get must not throw for text that is no absolute http address; the caller learns of it
    /// through the request, as with a network failure.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative")]
    public void UnusableAddressFinishesAsAConnectionError(string url)
    {
        using var request = _http.Get(url);
        WaitUntilDone(request);

        Assert.True(request.IsConnectionError);
    }

    /// <summary>
    /// SpinUntil returns false when Patience runs out, which the assertion turns into a message.
    /// </summary>
    private static void WaitUntilDone(WebRequest request) =>
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, Patience), "request did not finish");

    /// <summary>
    /// Content-Length counts encoded bytes including the mark, not characters. A count that is too
    /// high would make the reply look broken off.
    /// </summary>
    private static byte[] Response(string status, string body, bool withBom = false)
    {
        var bytes = (withBom ? Encoding.UTF8.GetPreamble() : []).Concat(Encoding.UTF8.GetBytes(body)).ToArray();
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
        return [.. head, .. bytes];
    }

    /// <summary>A socket server on 127.0.0.1 that reads one request per connection and answers as told.</summary>
    private sealed class RawServer : IDisposable
    {
        private readonly LoopbackListener _listener;
        private readonly List<string> _requestLines = [];

        public RawServer(Func<string, NetworkStream, Task> answer) =>
            _listener = new LoopbackListener(async (requestLine, stream) =>
            {
                // Connections are answered on other threads than the one on which the test reads
                // the list, so both sides take this lock.
                lock (_requestLines)
                {
                    _requestLines.Add(requestLine);
                }

                // Runs after the request line is stored, so a client that has its reply can rely
                // on finding the line in RequestLines.
                await answer(requestLine, stream);
            });

        public IReadOnlyList<string> RequestLines
        {
            get
            {
                lock (_requestLines)
                {
                    // Returns a copy, which the caller can walk without holding the lock while
                    // more requests come in.
                    return [.. _requestLines];
                }
            }
        }

        public string Url(string pathAndQuery) => _listener.BaseAddress + pathAndQuery;

        public void Dispose() => _listener.Dispose();
    }
}
