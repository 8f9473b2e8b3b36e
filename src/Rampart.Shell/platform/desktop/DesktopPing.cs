using System.Net.NetworkInformation;

namespace Rampart.Shell.platform.desktop;

/// <summary>A native ping of one host, started at once; a ping that fails or times out is done with time 0.</summary>
internal sealed class DesktopPing
{
    private const int TimeoutMilliseconds = 1000;

    private volatile bool _isDone;
    private int _time;

    public DesktopPing(string host)
    {
        var ping = new Ping();
        _ = Run(ping, host);
    }

    public bool isDone => _isDone;

    /// <summary>The reply time in milliseconds; valid once done.</summary>
    public int time => Volatile.Read(ref _time);

    private async Task Run(Ping ping, string host)
    {
        try
        {
            var reply = await ping.SendPingAsync(host, TimeoutMilliseconds).ConfigureAwait(false);
            if (reply.Status == IPStatus.Success) Volatile.Write(ref _time, (int)reply.RoundtripTime);
        }
        catch (Exception ex) when (ex is PingException or ArgumentException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // An unknown host or a refused probe counts as no reply.
        }
        finally
        {
            ping.Dispose();
            _isDone = true;
        }
    }
}
