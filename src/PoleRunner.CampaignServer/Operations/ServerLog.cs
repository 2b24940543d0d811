using System.Threading.Channels;

namespace PoleRunner.CampaignServer.Operations;

/// <summary>
/// Plain log lines handed to a sink on a worker of their own, so that a slow console never slows a reply.
/// When the queue is full a line is dropped and counted; the count is written with the next line that fits.
/// </summary>
public sealed class ServerLog : IAsyncDisposable
{
    private readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(10_000)
    {
        FullMode = BoundedChannelFullMode.DropWrite,
        SingleReader = true,
    });

    private readonly Action<string> _sink;
    private readonly Task _writer;
    private long _dropped;

    public ServerLog(Action<string> sink)
    {
        _sink = sink;
        _writer = Task.Run(WriteAllAsync);
    }

    public void Line(string line)
    {
        if (!_lines.Writer.TryWrite(line))
        {
            Interlocked.Increment(ref _dropped);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _lines.Writer.TryComplete();
        await _writer;
    }

    private async Task WriteAllAsync()
    {
        await foreach (var line in _lines.Reader.ReadAllAsync())
        {
            var dropped = Interlocked.Exchange(ref _dropped, 0);
            try
            {
                if (dropped > 0)
                {
                    _sink($"log: {dropped} line(s) dropped");
                }

                _sink(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A closed console must not stop the server.
            }
        }
    }
}
