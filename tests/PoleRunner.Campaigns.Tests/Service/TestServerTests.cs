using System.Net;
using System.Net.Sockets;

namespace PoleRunner.Campaigns.Tests.Service;

public sealed class TestServerTests
{
    [Fact]
    public void A_refusing_address_refuses_and_no_other_server_can_take_its_port()
    {
        var port = new Uri(TestServer.RefusingAddress()).Port;

        using var client = new TcpClient();
        var refused = Assert.Throws<SocketException>(() => client.Connect(IPAddress.Loopback, port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);

        // A parallel test's server that took the port would answer the requests meant to be refused.
        var other = new TcpListener(IPAddress.Loopback, port);
        Assert.Throws<SocketException>(other.Start);
    }
}
