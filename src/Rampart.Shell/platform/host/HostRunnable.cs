namespace Rampart.Shell.platform.host;

/// <summary>A callback handed to the host as a runnable, to be run on the host's UI thread.</summary>
public sealed class HostRunnable(Action callback) : HostProxy(InterfaceName)
{
    public const string InterfaceName = "java.lang.Runnable";

    public override object? Invoke(string methodName, object?[] args)
    {
        if (methodName != "run") throw UnknownMethod(methodName);
        callback();
        return null;
    }
}
