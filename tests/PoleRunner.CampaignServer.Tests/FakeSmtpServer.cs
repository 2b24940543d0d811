/*
 * Plays the mail relay, so that delivery can be tested over a real socket. The constructor starts
 * listening and sets the accept loop going, which serves one connection to its end before it takes
 * the next. A test fills Refused before mail is sent and reads Received afterwards; DisposeAsync
 * ends the loop and waits for it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PoleRunner.CampaignServer.Tests;

/// <summary>
/// Just enough of an SMTP relay on 127.0.0.1 to take messages: EHLO, MAIL, RCPT, DATA, QUIT. A recipient
/// in <see cref="Refused"/> gets a permanent 550.
/// </summary>
internal sealed class FakeSmtpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers running side by side do not collide;
    /// Port reads the chosen number once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public FakeSmtpServer()
    {
        // Must come before AcceptAsync, as a listener that is not started cannot accept.
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public HashSet<string> Refused { get; } = [];

    /// <summary>Each delivered message: its recipients and its raw text.</summary>
    public List<(List<string> To, string Data)> Received { get; } = [];

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            // Cancelling and stopping the listener end the loop with one of the exceptions caught
            // below; another kind of failure in the loop still reaches the test.
            await _accepting;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            await ServeAsync(client.GetStream());
        }
    }

    private async Task ServeAsync(NetworkStream stream)
    {
        using var reader = new StreamReader(stream, Encoding.ASCII);
        await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 fake ready");
        var to = new List<string>();
        while (await reader.ReadLineAsync(_stop.Token) is { } line)
        {
            var verb = line.Split(' ', 2)[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO" or "HELO":
                    // One line with no extensions tells the client that neither TLS nor login is
                    // on offer.
                    await writer.WriteLineAsync("250 fake");
                    break;
                case "MAIL":
                    // A new list is needed, not a cleared one: the previous message in Received
                    // still holds the old list.
                    to = [];
                    await writer.WriteLineAsync("250 ok");
                    break;
                case "RCPT":
                    // Cuts from the first "<" to the last ">", so a quoted address with spaces in
                    // it stays whole.
                    var address = line[(line.IndexOf('<') + 1)..line.LastIndexOf('>')];
                    if (Refused.Contains(address))
                    {
                        await writer.WriteLineAsync("550 no such user");
                    }
                    else
                    {
                        to.Add(address);
                        await writer.WriteLineAsync("250 ok");
                    }

                    break;
                case "DATA":
                    await writer.WriteLineAsync("354 go on");
                    var data = new StringBuilder();
                    while (await reader.ReadLineAsync(_stop.Token) is { } body && body != ".")
                    {
                        data.Append(body).Append('\n');
                    }

                    // The message is stored before the closing 250 goes out, so a sender that has
                    // its reply can count on finding it in the list.
                    lock (Received)
                    {
                        Received.Add((to, data.ToString()));
                    }

                    await writer.WriteLineAsync("250 queued");
                    break;
                case "QUIT":
                    await writer.WriteLineAsync("221 bye");
                    return;
                default:
                    await writer.WriteLineAsync("250 ok");
                    break;
            }
        }
    }
}
