using System.Net;
using System.Net.Sockets;
using Rampart.Engine.Logging;

namespace NetEngine;

/// <summary>
/// A TCP listener that scripts may prepare and start; it accepts nothing itself and nothing in the shell uses it.
/// It listens on the loopback interface only, so the port is never offered to the network.
/// </summary>
public sealed class NTCPListener : IDisposable
{
    public const int DefaultPort = 12345;

    private readonly TcpListener _listener;

    /// <summary>Prepares the listener on <paramref name="port"/> (0 lets the system choose a free one); nothing is bound yet.</summary>
    public NTCPListener(int port = DefaultPort)
    {
        if (port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
            throw new ArgumentOutOfRangeException(nameof(port), port, $"a TCP port is 0 to {IPEndPoint.MaxPort}");
        this.port = port;
        _listener = new TcpListener(IPAddress.Loopback, port);
    }

    /// <summary>The port asked for; once started on port 0, the port the system chose.</summary>
    public int port { get; private set; }

    /// <summary>Whether <see cref="Start"/> has bound the port and it has not been stopped since.</summary>
    public bool isListening { get; private set; }

    /// <summary>Logs "start" and starts listening; a second call while listening does nothing.</summary>
    public void Start()
    {
        ConsoleLog.Log("start");
        if (isListening) return;
        _listener.Start();
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        isListening = true;
    }

    /// <summary>Stops listening and frees the port; the listener can be started again.</summary>
    public void Stop()
    {
        if (!isListening) return;
        _listener.Stop();
        isListening = false;
    }

    public void Dispose()
    {
        Stop();
        _listener.Dispose();
    }
}
