using Rampart.Shell.platform.host;

namespace Rampart.Shell.platform;

/// <summary>The shell's implementation of the activity's result listener; forwards each call at once.</summary>
public sealed class ActivityResultListener(Action<int, int, HostObject?> onActivityResult) : HostProxy(InterfaceName)
{
    public const string InterfaceName = AndroidSystem.ActivityClassName + "$IOnActivityResultListener";

    public override object? Invoke(string methodName, object?[] args)
    {
        if (methodName != "onActivityResult") throw UnknownMethod(methodName);
        onActivityResult((int)args[0]!, (int)args[1]!, args[2] as HostObject);
        return null;
    }
}
