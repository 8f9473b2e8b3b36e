using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace Rampart.Shell.Tests.startup;

/// <summary>
/// A tiny HTTP responder on one loopback address, standing in for a relay host's test endpoint. Each request
/// that arrives waits for the next status the test hands out with <see cref="Answer"/>, so a test decides when
/// (on its manual clock) and how each request is answered. HttpListener cannot bind 127.0.0.x beyond .1, a
/// plain TcpListener can.
/// </summary>
internal sealed class RelayTestServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Channel<int> _answers = Channel.CreateUnbounded<int>();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public RelayTestServer(string address, int port)
    {
        this.address = address;
        _listener = new TcpListener(IPAddress.Parse(address), port);
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public string address { get; }

    /// <summary>The request lines that arrived ("GET /test HTTP/1.1"), in order.</summary>
    public ConcurrentQueue<string> arrived { get; } = new();

    /// <summary>Requests answered so far.</summary>
    public int answered => _answered;

    private int _answered;

    /// <summary>Lets the next waiting (or next arriving) request be answered with <paramref name="status"/>.</summary>
    public void Answer(int status = 200) => _answers.Writer.TryWrite(status);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream);
            if (head is null) return;
            arrived.Enqueue(head.Split("\r\n")[0]);
            var status = await _answers.Reader.ReadAsync(_stop.Token);
            var body = status == 200 ? "ok" : "failed";
            var reply = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
            Interlocked.Increment(ref _answered);
        }
        catch (Exception)
        {
            // The client gave up or the server is stopping.
        }
    }

    private async Task<string?> ReadHead(NetworkStream stream)
    {
        var buffer = new byte[4096];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), _stop.Token);
            if (read == 0) return null;
            length += read;
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal)) return text;
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
