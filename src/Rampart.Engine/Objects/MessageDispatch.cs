/*
 * Calls a method on a component by name through reflection: Invoke takes the candidates from the
 * cache, Pick chooses one that fits the argument, and the call follows.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Rampart.Engine.Objects;

/// <summary>Finds and calls message methods by name; the method look-up is cached per type and name.</summary>
internal static class MessageDispatch
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static void Invoke(Component target, string methodName, object? argument)
    {
        // Private methods declared on a base type are not returned by GetMethods, so they are
        // never candidates.
        var methods = Cache.GetOrAdd((target.GetType(), methodName), static key =>
            key.Item1.GetMethods(Flags).Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition).ToArray());
        if (methods.Length == 0) return;

        var method = Pick(methods, argument);
        if (method is null) return;
        var parameters = method.GetParameters();
        try
        {
            method.Invoke(target, parameters.Length == 0 ? null : [argument]);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // Rethrows the method's own exception with its stack trace, not the reflection
            // wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    private static MethodInfo? Pick(MethodInfo[] methods, object? argument)
    {
        MethodInfo? noArgs = null;
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) { noArgs ??= m; continue; }
            var type = ps[0].ParameterType;
            // A matching parameter beats a parameterless method: 5 picks M(int) over M(). Null
            // fits reference and Nullable parameters, so M(int) is passed over and M() is used.
            if (argument is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(argument))
                return m;
        }
        return noArgs;
    }
}
