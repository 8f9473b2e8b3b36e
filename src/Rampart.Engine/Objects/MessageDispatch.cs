using System.Collections.Concurrent;
using System.Reflection;

namespace Rampart.Engine.Objects;

/// <summary>Finds and calls message methods by name; the method look-up is cached per type and name.</summary>
internal static class MessageDispatch
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static void Invoke(Component target, string methodName, object? argument)
    {
        var methods = Cache.GetOrAdd((target.GetType(), methodName), static key => Find(key.Item1, key.Item2));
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
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    // Walks the type and its bases, so that a base class's private handler still answers for a derived component;
    // the most derived declaration comes first, and a virtual method counts once, as its latest override.
    private static MethodInfo[] Find(Type type, string name)
    {
        var found = new List<MethodInfo>();
        var overridden = new HashSet<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            // Asking by name reads only the methods of that name: a first message to a type otherwise made a
            // method object for every method it declares.
            foreach (var m in t.GetMember(name, MemberTypes.Method, Declared).Cast<MethodInfo>())
            {
                if (m.GetParameters().Length > 1 || m.IsGenericMethodDefinition) continue;
                if (!overridden.Add(m.GetBaseDefinition())) continue;
                found.Add(m);
            }
        return [.. found];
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
