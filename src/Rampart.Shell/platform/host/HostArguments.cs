namespace Rampart.Shell.platform.host;

/// <summary>The value kinds that may cross into the host layer and back.</summary>
internal static class HostArguments
{
    public static object?[] Check(string className, string methodName, object?[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is null or string or int or double or bool or HostObject or HostProxy) continue;
            throw new ArgumentException(
                $"argument {i} of host call {className}.{methodName} is a {args[i]!.GetType().Name}; the host takes texts, 32-bit integers, doubles, booleans and host objects");
        }
        return args;
    }

    public static T Result<T>(string className, string memberName, object? result)
    {
        if (result is T value) return value;
        // The host's null text reads as empty text, as the bridges pass texts on unchanged.
        if (result is null && typeof(T) == typeof(string)) return (T)(object)"";
        var what = result is null ? "nothing" : $"a {result.GetType().Name}";
        throw new InvalidOperationException($"host {className}.{memberName} answered {what}, expected a {typeof(T).Name}");
    }
}
