using System.Net;
using System.Net.Sockets;

namespace Rampart.Testing;

/// <summary>
/// A loopback port held bound but not listening: connections to it are refused for as long as it is held, and
/// nothing else takes it meanwhile, neither a server of another test nor a client whose own source port it would
/// become (a client retrying a free port on loopback can end up connected to itself).
/// </summary>
public sealed class ClosedPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    /// <summary>Holds <paramref name="port"/>, or a free one for 0; a port just given up by a server is taken too.</summary>
    public ClosedPort(int port = 0)
    {
        // Connections of the server that had the port may linger in TIME_WAIT.
        _socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        this.port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int port { get; }

    /// <summary>An http URL on the port, where nothing answers.</summary>
    public string url => $"http://127.0.0.1:{port}/";

    public void Dispose() => _socket.Dispose();
}
