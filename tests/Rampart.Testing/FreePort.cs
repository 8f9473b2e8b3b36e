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

    /// <summary>
    /// Starts <paramref name="listener"/> on 127.0.0.1 and a free port; returns its base URL, "http://127.0.0.1:PORT".
    /// HttpListener cannot bind port 0, so a port that another test or process takes between the pick and the
    /// bind is given up for another.
    /// </summary>
    public static string StartHttpListener(HttpListener listener)
    {
        for (var attempt = 0; ; attempt++)
        {
            var baseUrl = $"http://127.0.0.1:{Next()}";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(baseUrl + "/");
            try
            {
                listener.Start();
                return baseUrl;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
    }
}
