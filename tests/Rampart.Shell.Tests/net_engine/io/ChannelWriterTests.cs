/*
 * Runs a ChannelWriter on a real loopback connection: the writer sends through _client and the
 * tests read the resulting bytes from _peer. The channel passed to the writer is not started here.
 * sendRaw writes without the writer thread, while the tests of send call start first.
 */
using System.Net;
using System.Net.Sockets;
using NetEngine.io;
using NetEngine.session;

namespace Rampart.Shell.Tests.net_engine.io;

public sealed class ChannelWriterTests : IDisposable
{
    private readonly Socket _client;
    private readonly Socket _peer;
    private readonly ChannelWriter _writer;

    public ChannelWriterTests()
    {
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint below.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _client.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        _peer = listener.AcceptSocket();
        _peer.ReceiveTimeout = 5000;
        _writer = new ChannelWriter(new TcpChannelImpl("127.0.0.1", 1, 3));
        _writer.setSocket(_client);
    }

    public void Dispose()
    {
        _writer.stop();
        _client.Dispose();
        _peer.Dispose();
    }

    private byte[] Read(int count)
    {
        var bytes = new byte[count];
        // TCP may deliver a frame in pieces, so Receive collects them until count bytes are there.
        Assert.Equal(count, ChannelMainWorker.Receive(_peer, bytes, 0, count, 0));
        return bytes;
    }

    [Fact]
    public void A_message_of_n_bytes_leaves_as_4_plus_n_bytes_led_by_n()
    {
        _writer.sendRaw([7, 8, 9]);
        Assert.Equal(new byte[] { 0, 0, 0, 3, 7, 8, 9 }, Read(7));
    }

    [Fact]
    public void Queued_messages_leave_as_frames_and_a_stopped_writer_refuses_at_once()
    {
        _writer.start(true);
        Assert.True(_writer.send(new Response { msgIdx = 5 }));
        Assert.True(_writer.send(new Request { opCode = [1], message = new byte[5000] }));
        var ack = Read(17);
        // The 17 bytes are a 4-byte length and 13 bytes of content. The type byte 0x11 is at index
        // 4, and the message index 5 ends up in the last byte, index 16.
        Assert.Equal(new byte[] { 0, 0, 0, 13, 0x11 }, ack[..5]);
        Assert.Equal(5, ack[16]);
        // 0x1397 is 5015: the 5000 message bytes plus 15 for the type byte, the other fields and
        // the opcode.
        Assert.Equal(new byte[] { 0, 0, 0x13, 0x97 }, Read(4));
        Assert.Equal(0x10, Read(5015)[0]);

        _writer.stop();
        var refused = 0;
        for (var i = 0; i < 100; i++)
            if (!_writer.send(new Ping())) refused++;
        Assert.Equal(100, refused);
    }

    [Fact]
    public void On_the_main_thread_a_send_gives_up_when_the_socket_stays_full()
    {
        // With an engine created on it, the test thread counts as the main thread, where send
        // returns false instead of waiting for room.
        using var engine = new Rampart.Testing.TestEngine();
        _writer.start(true);
        // The peer never reads: kernel buffers, then the queue, fill up; the main thread must get its answer.
        var refusedAt = -1;
        for (var i = 0; i < 2000 && refusedAt < 0; i++)
            if (!_writer.send(new Request { opCode = [1], message = new byte[64 * 1024] })) refusedAt = i;
        // A refusal may only come once the queue is full, so its index lies above QUEUE_SIZE. If
        // no send was refused, refusedAt is still -1 and the assert fails too.
        Assert.True(refusedAt > ChannelWriter.QUEUE_SIZE);
    }
}
