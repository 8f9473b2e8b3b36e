namespace Rampart.Shell.platform.host;

/// <summary>
/// The app's host layer as the shell sees it: static calls and fields of host classes named in full, and calls on
/// host objects. Arguments are boxed texts, 32-bit integers, doubles, booleans, host objects or host proxies;
/// results are none, a boolean, an integer, a text or a host object. A failing call throws; callers do not catch.
/// </summary>
public interface HostBridge
{
    /// <summary>Whether the host has a class of that full name.</summary>
    bool HasClass(string className);

    object? CallStatic(string className, string methodName, object?[] args);

    object? GetStatic(string className, string fieldName);

    object? Call(HostObject target, string methodName, object?[] args);
}
