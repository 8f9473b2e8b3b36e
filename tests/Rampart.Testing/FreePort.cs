using System.Net;
using System.Net.Sockets;

namespace Rampart.Testing;

/// <summary>Free loopback ports for servers that cannot bind port 0 themselves.</summary>
public static class FreePort
{
    public static int Next(IPAddress? address = null)
    {
        using var listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
