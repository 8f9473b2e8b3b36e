/*
 * Tests how ChannelMainWorker.Receive fills a range of a buffer from a socket, using a loopback
 * pair whose receiving side does not block. The cases are data that comes in pieces, no data
 * before the time-out, and a peer that closes before the full count has arrived.
 */
using System.Net;
using System.Net.Sockets;
using NetEngine.io;

namespace Rampart.Shell.Tests.net_engine.io;

public sealed class ReceiveTests : IDisposable
{
    private readonly Socket _client;
    private readonly Socket _peer;

    public ReceiveTests()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _client.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        _peer = listener.AcceptSocket();
        // Without data a non-blocking receive reports "would block", which Receive waits out.
        _client.Blocking = false;
    }

    public void Dispose()
    {
        _client.Dispose();
        _peer.Dispose();
    }

    [Fact]
    public void Would_block_is_retried_until_the_bytes_arrive_in_pieces()
    {
        var buffer = new byte[6];
        var received = -1;
        // Asks for 4 bytes from offset 1 of a 6-byte buffer, so the first and last byte must stay
        // 0. With 0 as the time-out Receive keeps retrying instead of failing at once.
        var reader = new Thread(() => received = ChannelMainWorker.Receive(_client, buffer, 1, 4, 0));
        reader.Start();
        _peer.Send([1, 2]);
        // The second piece is sent only after the first has been stored, so that one read cannot
        // pick up both.
        Waits.Until(() => buffer[2] == 2, "first piece");
        _peer.Send([3, 4]);
        Waits.Until(() => received >= 0, "receive");
        Assert.Equal(4, received);
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4, 0 }, buffer);
    }

    [Fact]
    public void A_time_out_fails_and_a_closed_peer_returns_what_arrived()
    {
        var ex = Assert.Throws<TimeoutException>(() => ChannelMainWorker.Receive(_client, new byte[4], 0, 4, 50));
        Assert.Equal("Timeout.", ex.Message);
        _peer.Send([9]);
        _peer.Shutdown(SocketShutdown.Both);
        // The closed peer ends the stream after one byte, and Receive returns 1 instead of
        // throwing. A caller therefore has to compare the result with the count it asked for.
        Assert.Equal(1, ChannelMainWorker.Receive(_client, new byte[4], 0, 4, 2000));
    }
}
