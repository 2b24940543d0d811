using System.Net;
using System.Net.Sockets;

namespace PoleRunner.CampaignServer.Operations;

/// <summary>
/// The client a request's limits are counted for. An IPv4 address is one client. An IPv6 client is its /64:
/// a home or a host is given at least that many addresses, so stepping through the addresses of its own
/// prefix does not make it a new client to the rate and connection limits.
/// </summary>
public static class ClientAddress
{
    public static IPAddress Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address;
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }
}
