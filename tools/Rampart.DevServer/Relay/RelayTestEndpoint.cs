using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Rampart.DevServer.Relay;

/// <summary>
/// The relay hosts' test endpoint of local development: GET /test answers 200 with a two-byte body, on one port of
/// several loopback addresses, so that every relay route the app times reaches a server of its own. Linux and
/// Windows answer on all of 127.0.0.0/8; where only 127.0.0.1 can be bound (macOS without address aliases) the
/// endpoint listens on the addresses it could bind and says so in <see cref="warning"/>.
/// </summary>
public sealed class RelayTestEndpoint : IDisposable
{
    public const string TestPath = "/test";

    /// <summary>127.0.0.1 to 127.0.0.8: one address for each relay route with a host of its own (of nine routes, two share one).</summary>
    public static readonly IReadOnlyList<IPAddress> LoopbackAddresses =
        [.. Enumerable.Range(1, 8).Select(last => new IPAddress([127, 0, 0, (byte)last]))];

    // A free port of 127.0.0.1 may be taken on another of the addresses; another try picks another port.
    private const int FreePortTries = 5;
    private const int LongestHead = 8192;

    private static readonly byte[] TestReply = Reply("200 OK", "ok");
    private static readonly byte[] NotFoundReply = Reply("404 Not Found", "not found");

    private readonly TcpListener[] _listeners;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task[] _acceptLoops;

    private RelayTestEndpoint(TcpListener[] listeners, int port, string? warning)
    {
        _listeners = listeners;
        this.port = port;
        this.warning = warning;
        addresses = [.. listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Address.ToString())];
        _acceptLoops = [.. listeners.Select(l => Task.Run(() => AcceptLoop(l)))];
    }

    /// <summary>The port, the same on every address.</summary>
    public int port { get; }

    /// <summary>The addresses listened on, 127.0.0.1 first.</summary>
    public IReadOnlyList<string> addresses { get; }

    /// <summary>Why fewer than all of <see cref="LoopbackAddresses"/> are listened on; null when all are.</summary>
    public string? warning { get; }

    /// <summary>
    /// Listens on <paramref name="port"/> (0: a free one) of each of <see cref="LoopbackAddresses"/>. Throws
    /// <see cref="IOException"/> naming the address and port when one of them is taken or 127.0.0.1 cannot be bound.
    /// </summary>
    public static RelayTestEndpoint Start(int port) => Start(port, LoopbackAddresses);

    internal static RelayTestEndpoint Start(int port, IReadOnlyList<IPAddress> candidates)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return Bind(port, candidates);
            }
            catch (IOException ex) when (port == 0 && attempt < FreePortTries
                && ex.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
            {
                // Try again on another free port.
            }
        }
    }

    private static RelayTestEndpoint Bind(int port, IReadOnlyList<IPAddress> candidates)
    {
        var listeners = new List<TcpListener>();
        try
        {
            listeners.Add(Listen(candidates[0], port));
            var chosen = ((IPEndPoint)listeners[0].LocalEndpoint).Port;
            string? warning = null;
            foreach (var address in candidates.Skip(1))
            {
                try
                {
                    listeners.Add(Listen(address, chosen));
                }
                catch (IOException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.AddressNotAvailable })
                {
                    warning = $"relay test endpoint: {ex.Message}; it listens on {string.Join(", ", listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Address))} only";
                    break;
                }
            }
            return new RelayTestEndpoint([.. listeners], chosen, warning);
        }
        catch
        {
            foreach (var listener in listeners) listener.Stop();
            throw;
        }
    }

    private static TcpListener Listen(IPAddress address, int port)
    {
        var listener = new TcpListener(address, port);
        try
        {
            listener.Start();
            return listener;
        }
        catch (SocketException ex)
        {
            listener.Dispose();
            throw new IOException($"{address}:{port} cannot be bound: {ex.Message}", ex);
        }
    }

    private async Task AcceptLoop(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_stop.Token);
            }
            // A listener stopped between the check above and this accept says "not listening" (InvalidOperationException).
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var requestLine = await ReadRequestLine(stream);
            if (requestLine is null) return;
            var parts = requestLine.Split(' ');
            var isTest = parts.Length == 3 && parts[0] == "GET" && parts[1] == TestPath;
            await stream.WriteAsync(isTest ? TestReply : NotFoundReply, _stop.Token);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException)
        {
            // The client gave up or the endpoint is stopping.
        }
    }

    /// <summary>The first line of a request head, once the whole head has arrived; null for a closed or oversized one.</summary>
    private async Task<string?> ReadRequestLine(NetworkStream stream)
    {
        var buffer = new byte[LongestHead];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), _stop.Token);
            if (read == 0) return null;
            length += read;
            var head = Encoding.ASCII.GetString(buffer, 0, length);
            if (head.Contains("\r\n\r\n", StringComparison.Ordinal)) return head[..head.IndexOf("\r\n", StringComparison.Ordinal)];
        }
        return null;
    }

    private static byte[] Reply(string status, string body) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");

    public void Dispose()
    {
        _stop.Cancel();
        foreach (var listener in _listeners) listener.Stop();
        Task.WaitAll(_acceptLoops, TimeSpan.FromSeconds(5));
    }
}
