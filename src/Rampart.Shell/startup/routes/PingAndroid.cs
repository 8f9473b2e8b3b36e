using Rampart.Shell.platform.host;

namespace Rampart.Shell.startup.routes;

/// <summary>A native ping of one host through the host layer; it starts when made.</summary>
public sealed class PingAndroid
{
    public const string ClassName = "com.quillmarsh.duskrampart.web.PingUtil";

    private static HostClass? _pingClass;
    private readonly HostObject _ping;

    public PingAndroid(string addr)
    {
        _pingClass ??= HostClass.Find(ClassName);
        _ping = _pingClass.CallStatic<HostObject>("Ping", addr);
    }

    public bool isDone => _ping.Call<bool>("getIsDone");

    /// <summary>The reply time in milliseconds; valid once done.</summary>
    public int time => _ping.Call<int>("getTime");

    /// <summary>The host lets go of a finished ping by itself.</summary>
    public void DestroyPing() { }
}
