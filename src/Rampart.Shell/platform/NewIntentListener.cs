using Rampart.Shell.platform.host;

namespace Rampart.Shell.platform;

/// <summary>The shell's implementation of the activity's new-intent listener; forwards each call at once.</summary>
public sealed class NewIntentListener(Action<HostObject?> onNewIntent) : HostProxy(InterfaceName)
{
    public const string InterfaceName = AndroidSystem.ActivityClassName + "$IOnNewIntentListener";

    public override object? Invoke(string methodName, object?[] args)
    {
        if (methodName != "onNewIntent") throw UnknownMethod(methodName);
        onNewIntent(args[0] as HostObject);
        return null;
    }
}
