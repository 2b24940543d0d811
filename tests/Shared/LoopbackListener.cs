using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PoleRunner.Tests.Shared;

/// <summary>
/// Listens on 127.0.0.1 on a free port for test HTTP servers: reads the head of one request per connection and
/// hands its request line and the stream to a handler; the connection closes when the handler ends.
/// </summary>
internal sealed class LoopbackListener : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, NetworkStream, Task> _handle;

    public LoopbackListener(Func<string, NetworkStream, Task> handle)
    {
        _handle = handle;
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public void Dispose() => _listener.Stop();

    private async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
                {
                    head.Append((char)one[0]);
                }

                await _handle(head.ToString().Split("\r\n")[0], stream);
            }
            catch (IOException)
            {
                // The client went away (a dropped or cancelled request).
            }
        }
    }
}
