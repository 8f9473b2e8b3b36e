namespace Rampart.Shell.platform.host;

/// <summary>
/// A shell object standing in for an implementation of a host interface (a listener, a runnable). The host calls
/// <see cref="Invoke"/> on a thread of its own choosing.
/// </summary>
public abstract class HostProxy(string interfaceName)
{
    /// <summary>The host interface implemented, in full.</summary>
    public string interfaceName { get; } = interfaceName;

    /// <summary>Runs the interface method of that name with the host's arguments.</summary>
    public abstract object? Invoke(string methodName, object?[] args);

    protected ArgumentException UnknownMethod(string methodName) =>
        new($"host interface {interfaceName} has no method '{methodName}'", nameof(methodName));

    public override string ToString() => interfaceName;
}
