namespace Rampart.Shell.platform.host;

/// <summary>An object living in the host layer (an activity, an intent, a ping), made by the host bridge.</summary>
public sealed class HostObject(string className, string description, object? handle = null)
{
    /// <summary>The host class of the object, in full.</summary>
    public string className { get; } = className;

    /// <summary>What the host says this object is, for logs and test records.</summary>
    public string description { get; } = description;

    /// <summary>What the host keeps with the object; the shell never looks at it.</summary>
    public object? handle { get; } = handle;

    public void Call(string methodName, params object?[] args) => HostLayer.bridge.Call(this, methodName, HostArguments.Check(className, methodName, args));

    public T Call<T>(string methodName, params object?[] args) =>
        HostArguments.Result<T>(className, methodName, HostLayer.bridge.Call(this, methodName, HostArguments.Check(className, methodName, args)));

    public override string ToString() => description;
}
