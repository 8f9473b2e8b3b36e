using Rampart.Shell.platform.host;

namespace Rampart.Shell.platform;

/// <summary>The PacketZoom client through the host layer. Nothing in the shell or the scripts calls it.</summary>
public static class PZAndroid
{
    public const string ClientClassName = "com.packetzoom.speed.PacketZoomClient";
    public const string LogLevelClassName = "com.packetzoom.speed.PZLogLevel";

    /// <summary>The engine's own host-side player class, which knows the activity too.</summary>
    public const string EnginePlayerClassName = "com.quillmarsh.rampart.RampartPlayer";

    public static void Init(string appId, string apiKey)
    {
        var activity = HostClass.Find(EnginePlayerClassName).GetStatic<HostObject>("currentActivity");
        HostClass.Find(ClientClassName).CallStatic("init", activity, appId, apiKey);
    }

    public static void SetEnabled(bool enabled) => HostClass.Find(ClientClassName).CallStatic("setEnabled", enabled);

    public static void EnableDebugLogs()
    {
        var level = HostClass.Find(LogLevelClassName).GetStatic<HostObject>("pzlogDEBUG1");
        HostClass.Find(ClientClassName).CallStatic("setLogLevel", level);
    }
}
