using Rampart.Shell.platform;
using Rampart.Shell.platform.desktop;
using Rampart.Shell.platform.host;
using Rampart.Shell.settings;

namespace Rampart.EndToEnd.Tests;

/// <summary>
/// The desktop host with every static host call recorded. Support calls are only recorded (the desktop would open
/// a browser) and the companion test app counts as installed when a test says so.
/// </summary>
internal sealed class RecordingHost : HostBridge
{
    private RecordingHost() { }

    private readonly DesktopHost _desktop = new();
    private readonly Lock _gate = new();
    private readonly List<(string className, string method, object?[] args)> _calls = [];

    /// <summary>One for the whole run: the shell keeps host objects (the activity) of the host it first met.</summary>
    public static RecordingHost shared { get; } = new();

    public bool testAppInstalled { get; set; }

    public void Clear()
    {
        lock (_gate) _calls.Clear();
        testAppInstalled = false;
    }

    public IReadOnlyList<(string className, string method, object?[] args)> calls
    {
        get
        {
            lock (_gate) return [.. _calls];
        }
    }

    /// <summary>The Countly segment events as "event:step", in order.</summary>
    public IReadOnlyList<string> steps => [.. calls
        .Where(c => c.className == CountlyWrapperAndroid.ClassName && c.method == "QM_Countly_RecordSegEvent")
        .Select(c => $"{c.args[0]}:{c.args[2]}")];

    public IReadOnlyList<string> Methods(string className) => [.. calls.Where(c => c.className == className).Select(c => c.method)];

    public bool HasClass(string className) => _desktop.HasClass(className);

    public object? GetStatic(string className, string fieldName) => _desktop.GetStatic(className, fieldName);

    public object? Call(HostObject target, string methodName, object?[] args) => _desktop.Call(target, methodName, args);

    public object? CallStatic(string className, string methodName, object?[] args)
    {
        lock (_gate) _calls.Add((className, methodName, args));
        if (className == HelpshiftUtilAndroid.ClassName) return null;
        if (className == GameSettingsAndroid.ClassName && methodName == "isPackageInstalled") return testAppInstalled;
        return _desktop.CallStatic(className, methodName, args);
    }
}
