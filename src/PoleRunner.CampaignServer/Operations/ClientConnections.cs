using System.Net;
using Microsoft.AspNetCore.Connections;

namespace PoleRunner.CampaignServer.Operations;

/// <summary>
/// Holds each client address to a number of open connections: one client opening connections and sending
/// nothing kept each for the keep-alive time, so a few hundred from one address took every connection the
/// server could open. A connection past the limit is closed as it arrives; the first one of a run of them
/// gets a log line (the address hashed). Trusted proxies speak for many clients and are not counted.
/// </summary>
public sealed class ClientConnections
{
    private readonly int _most;
    private readonly Func<IPAddress, bool> _trusted;
    private readonly Action<string> _log;
    private readonly Dictionary<IPAddress, Entry> _open = [];

    public ClientConnections(int most, Func<IPAddress, bool> trusted, Action<string> log)
    {
        _most = most;
        _trusted = trusted;
        _log = log;
    }

    /// <summary>The connection step for Kestrel's listener.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        if (_most <= 0 || connection.RemoteEndPoint is not IPEndPoint { Address: var address } || _trusted(address))
        {
            await next(connection);
            return;
        }

        var client = ClientAddress.Of(address);
        if (!TryOpen(client))
        {
            connection.Abort();
            return;
        }

        try
        {
            await next(connection);
        }
        finally
        {
            Close(client);
        }
    };

    private bool TryOpen(IPAddress address)
    {
        bool tell;
        lock (_open)
        {
            if (!_open.TryGetValue(address, out var entry))
            {
                _open[address] = new Entry { Count = 1 };
                return true;
            }

            if (entry.Count < _most)
            {
                entry.Count++;
                entry.Told = false;
                return true;
            }

            tell = !entry.Told;
            entry.Told = true;
        }

        if (tell)
        {
            _log($"connection refused: client={Redact.Short(address.ToString())} holds {_most} open connections already");
        }

        return false;
    }

    private void Close(IPAddress address)
    {
        lock (_open)
        {
            if (_open.TryGetValue(address, out var entry) && --entry.Count <= 0)
            {
                _open.Remove(address);
            }
        }
    }

    private sealed class Entry
    {
        public int Count;
        public bool Told;
    }
}
