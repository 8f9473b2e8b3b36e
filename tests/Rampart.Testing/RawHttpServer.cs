using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Rampart.Testing;

/// <summary>
/// A loopback HTTP server that writes its replies byte by byte, as a broken or hostile server would: each
/// connection's request head (and a body of the announced length) is read, then the test's handler writes
/// whatever it likes to the socket and the connection is closed.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, Stream, CancellationToken, Task> _reply;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    /// <summary>Serves every request with <paramref name="reply"/>, which gets the request head and the connection.</summary>
    public RawHttpServer(Func<string, Stream, CancellationToken, Task> reply)
    {
        _reply = reply;
        _listener.Start();
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int port { get; }
    public string baseUrl => $"http://127.0.0.1:{port}";

    /// <summary>Requests served so far.</summary>
    public int requests => _requests;
    private int _requests;

    /// <summary>Writes a status line and headers (each "Name: value"), then the blank line.</summary>
    public static Task Head(Stream stream, string status, params string[] headers) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "\r\n")).AsTask();

    /// <summary>Writes <paramref name="chunk"/> again and again until the client goes away or the server stops.</summary>
    public static async Task Endless(Stream stream, byte[] chunk, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested) await stream.WriteAsync(chunk, stop);
    }

    /// <summary>A gzip stream of <paramref name="inflated"/> zero bytes: a few kilobytes on the wire per 10 MiB.</summary>
    public static byte[] GzipOfZeros(long inflated)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 16];
            for (var left = inflated; left > 0; left -= zeros.Length) gzip.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        return packed.ToArray();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                Interlocked.Increment(ref _requests);
                await _reply(head, stream, _stop.Token);
            }
            catch (Exception)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private static async Task<string> ReadHead(Stream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("the request ended early");
            head.Append((char)one[0]);
        }
        var text = head.ToString();
        var length = text.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        if (length is not null && int.TryParse(length["Content-Length:".Length..].Trim(), out var n) && n > 0)
        {
            var body = new byte[n];
            await stream.ReadExactlyAsync(body);
        }
        return text;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
