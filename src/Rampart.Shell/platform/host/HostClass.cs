namespace Rampart.Shell.platform.host;

/// <summary>
/// A host class found by its full name. Bridges look their class up once and keep the handle; calls go to the
/// host bridge installed at the time of the call.
/// </summary>
public sealed class HostClass
{
    private HostClass(string name) => this.name = name;

    public string name { get; }

    /// <summary>The class of that full name; fails when the host has none.</summary>
    public static HostClass Find(string name) =>
        HostLayer.bridge.HasClass(name) ? new HostClass(name) : throw new InvalidOperationException($"host class '{name}' was not found");

    public void CallStatic(string methodName, params object?[] args) =>
        HostLayer.bridge.CallStatic(name, methodName, HostArguments.Check(name, methodName, args));

    public T CallStatic<T>(string methodName, params object?[] args) =>
        HostArguments.Result<T>(name, methodName, HostLayer.bridge.CallStatic(name, methodName, HostArguments.Check(name, methodName, args)));

    public T GetStatic<T>(string fieldName) => HostArguments.Result<T>(name, fieldName, HostLayer.bridge.GetStatic(name, fieldName));

    public override string ToString() => name;
}
