using System.Net;
using System.Net.Sockets;
using System.Text;
using PoleRunner.Tests.Shared;

namespace PoleRunner.Campaigns.Tests.Service;

/// <summary>What the test server does with one request.</summary>
internal abstract record Answer
{
    /// <summary>A whole reply with a length header.</summary>
    public static Answer Body(string body, int status = 200, string type = "application/json") => new Whole(status, type, Encoding.UTF8.GetBytes(body));

    public static Answer Bytes(byte[] body, int status = 200, string type = "application/octet-stream") => new Whole(status, type, body);

    /// <summary>Headers announcing <paramref name="announced"/> bytes, then fewer, then the connection closes.</summary>
    public static Answer ClosedMidBody(int announced, int sent) => new Cut(announced, sent);

    /// <summary>A reply sent without a length header, in chunks, of <paramref name="length"/> bytes.</summary>
    public static Answer Chunked(long length) => new Streamed(length);

    /// <summary>Holds the reply until <paramref name="release"/> ends.</summary>
    public static Answer Slow(Task release, Answer then) => new Held(release, then);

    /// <summary>Headers announcing a long body at once, then one byte every 20 ms until the client goes away.</summary>
    public static Answer Dripping() => new Drip();

    internal sealed record Whole(int Status, string Type, byte[] Content) : Answer;

    internal sealed record Cut(int Announced, int Sent) : Answer;

    internal sealed record Streamed(long Length) : Answer;

    internal sealed record Held(Task Release, Answer Then) : Answer;

    internal sealed record Drip : Answer;
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 on a free port: one request per connection, answered by a route
/// function on the path and query; every request target is recorded in arrival order.
/// </summary>
internal sealed class TestServer : IDisposable
{
    private readonly LoopbackListener _listener;
    private readonly List<string> _targets = [];

    // The refusing ports' sockets, held so that their ports stay taken.
    private static readonly List<Socket> Reserved = [];

    public TestServer(Func<string, Answer> route)
    {
        Route = route;
        _listener = new LoopbackListener(Serve);
    }

    /// <summary>The route in use; a test may swap it between runs.</summary>
    public Func<string, Answer> Route { get; set; }

    public string BaseAddress => _listener.BaseAddress;

    /// <summary>Request targets (path and query) received so far.</summary>
    public IReadOnlyList<string> Targets
    {
        get
        {
            lock (_targets)
            {
                return [.. _targets];
            }
        }
    }

    /// <summary>Forgets the targets received so far.</summary>
    public void ClearTargets()
    {
        lock (_targets)
        {
            _targets.Clear();
        }
    }

    /// <summary>
    /// A port on 127.0.0.1 where nothing listens. It stays bound, never listening, for the rest of the test run: a
    /// port merely found free could be taken by another test's server at once, which would then answer there.
    /// </summary>
    public static string RefusingAddress()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

        // .NET binds with address reuse (SO_REUSEADDR of SOL_SOCKET) on Linux, which would let a listener share the
        // port; with it off on this socket, no other socket can bind the port while it is held.
        if (OperatingSystem.IsLinux())
        {
            socket.SetRawSocketOption(1, 2, BitConverter.GetBytes(0));
        }

        lock (Reserved)
        {
            Reserved.Add(socket);
        }

        return $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}";
    }

    public void Dispose() => _listener.Dispose();

    private async Task Serve(string requestLine, NetworkStream stream)
    {
        var parts = requestLine.Split(' ');
        if (parts.Length < 2)
        {
            return;
        }

        var target = parts[1];
        lock (_targets)
        {
            _targets.Add(target);
        }

        await Write(stream, Route(target));
    }

    private static async Task Write(NetworkStream stream, Answer answer)
    {
        switch (answer)
        {
            case Answer.Held held:
                await held.Release;
                await Write(stream, held.Then);
                break;
            case Answer.Whole whole:
                await stream.WriteAsync(Head($"{whole.Status} X", $"Content-Type: {whole.Type}\r\nContent-Length: {whole.Content.Length}"));
                await stream.WriteAsync(whole.Content);
                break;
            case Answer.Drip:
                await stream.WriteAsync(Head("200 OK", "Content-Length: 1000000"));
                for (var sent = 0; sent < 1_000_000; sent++)
                {
                    await stream.WriteAsync(new byte[1]);
                    await Task.Delay(20);
                }

                break;
            case Answer.Cut cut:
                await stream.WriteAsync(Head("200 OK", $"Content-Length: {cut.Announced}"));
                await stream.WriteAsync(new byte[cut.Sent]);
                break;
            case Answer.Streamed streamed:
                await stream.WriteAsync(Head("200 OK", "Transfer-Encoding: chunked"));
                var chunk = new byte[64 * 1024];
                for (var left = streamed.Length; left > 0; left -= chunk.Length)
                {
                    var n = (int)Math.Min(left, chunk.Length);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"{n:X}\r\n"));
                    await stream.WriteAsync(chunk.AsMemory(0, n));
                    await stream.WriteAsync("\r\n"u8.ToArray());
                }

                await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
                break;
        }
    }

    private static byte[] Head(string status, string headers) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{headers}\r\nConnection: close\r\n\r\n");
}
