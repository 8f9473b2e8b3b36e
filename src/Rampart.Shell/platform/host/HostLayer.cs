using Rampart.Engine;
using Rampart.Shell.platform.desktop;

namespace Rampart.Shell.platform.host;

/// <summary>
/// The host bridge in use and the queue its answers come back through. Installed once per engine, on the main
/// thread; without an explicit install the desktop host is used.
/// </summary>
public static class HostLayer
{
    private static HostBridge? _bridge;
    private static volatile HostMessageQueue? _messages;

    /// <summary>The installed bridge; installs the desktop host when none was installed for the running engine.</summary>
    public static HostBridge bridge
    {
        get
        {
            if (_bridge is null || _messages is null || _messages.isDisposed) Install(new DesktopHost());
            return _bridge!;
        }
    }

    /// <summary>Makes <paramref name="hostBridge"/> the bridge and starts a fresh answer queue on the running engine.</summary>
    public static void Install(HostBridge hostBridge)
    {
        var queue = EngineHost.RequireCurrent().AddService(new HostMessageQueue());
        _messages = queue;
        _bridge = hostBridge;
    }

    /// <summary>Posts a host answer for the named kept object; callable from any thread.</summary>
    public static void PostMessage(string objectName, string methodName, string text) =>
        Queue($"answer {methodName} to '{objectName}'").PostMessage(objectName, methodName, text);

    /// <summary>Runs a host UI-thread runnable on the main thread at the end of the frame; callable from any thread.</summary>
    public static void PostRunnable(HostRunnable runnable) => Queue("run UI-thread work").PostRunnable(runnable);

    private static HostMessageQueue Queue(string what) =>
        _messages ?? throw new InvalidOperationException($"no host bridge is installed to {what}");
}
