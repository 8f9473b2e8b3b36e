using System.Reflection;

namespace Rampart.Lua.Binding;

/// <summary>
/// Turns a registered delegate into its typed thunk, by reflection, once per member at registration; a
/// <see cref="LuaCallable"/> body (what the generated surface and the modules register) needs none of it.
/// </summary>
internal static class ThunkFactory
{
    /// <summary>
    /// The index is the parameter count; the extra type argument is the result, so
    /// FuncThunk&lt;&gt; at index 0 takes no parameters. Keep both arrays in this order and of
    /// equal length, because the limit check in Create uses only this one.
    /// </summary>
    private static readonly Type[] Funcs =
    [
        typeof(FuncThunk<>), typeof(FuncThunk<,>), typeof(FuncThunk<,,>), typeof(FuncThunk<,,,>),
        typeof(FuncThunk<,,,,>), typeof(FuncThunk<,,,,,>), typeof(FuncThunk<,,,,,,>), typeof(FuncThunk<,,,,,,,>),
    ];

    private static readonly Type[] Actions =
    [
        typeof(ActionThunk), typeof(ActionThunk<>), typeof(ActionThunk<,>), typeof(ActionThunk<,,>),
        typeof(ActionThunk<,,,>), typeof(ActionThunk<,,,,>), typeof(ActionThunk<,,,,,>), typeof(ActionThunk<,,,,,,>),
    ];

    public static Thunk Create(LuaServer server, string name, Delegate body, int firstArg, bool hasSelf)
    {
        var invoke = body.GetType().GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (parameters.Length >= Funcs.Length)
        {
            throw new ArgumentException($"'{name}' takes {parameters.Length} parameters; at most {Funcs.Length - 1} are supported");
        }
        foreach (var parameter in parameters)
        {
            if (!Supports(parameter, nameof(ValueMarshal<int>.CanRead)))
            {
                throw new ArgumentException($"'{name}' takes a {parameter.Name}, which Lua cannot pass");
            }
        }
        var returnType = invoke.ReturnType;
        var returns = returnType != typeof(void);
        if (returns && !Supports(returnType, nameof(ValueMarshal<int>.CanPush)))
        {
            throw new ArgumentException($"'{name}' returns a {returnType.Name}, which cannot be passed to Lua");
        }
        var definition = returns ? Funcs[parameters.Length] : Actions[parameters.Length];
        Type[] arguments = returns ? [.. parameters, returnType] : parameters;
        var thunkType = arguments.Length == 0 ? definition : definition.MakeGenericType(arguments);
        var delegateType = thunkType.GetConstructors()[0].GetParameters()[^1].ParameterType;
        var typed = body.GetType() == delegateType ? body : Delegate.CreateDelegate(delegateType, body.Target, body.Method);
        var thunk = ((Thunk)Activator.CreateInstance(thunkType, typed)!).Bind(server, name, firstArg, hasSelf);
        thunk.RejectNil(NilRejected(body, parameters));
        return thunk;
    }

    /// <summary>
    /// A reference parameter declared non-nullable (<c>string</c>, not <c>string?</c>) refuses nil with a bad-argument
    /// error instead of passing null into code that does not expect it.
    /// </summary>
    private static uint NilRejected(Delegate body, Type[] parameters)
    {
        var declared = body.Method.GetParameters();
        if (declared.Length != parameters.Length)
        {
            return 0;
        }
        var context = new NullabilityInfoContext();
        var positions = 0u;
        for (var i = 0; i < declared.Length; i++)
        {
            if (!parameters[i].IsValueType && context.Create(declared[i]).WriteState == NullabilityState.NotNull)
            {
                positions |= 1u << i;
            }
        }
        return positions;
    }

    /// <summary>
    /// The type is known only at run time, hence the reflection; reading the property also makes
    /// the type's Marshaller.
    /// </summary>
    private static bool Supports(Type type, string property) =>
        (bool)typeof(ValueMarshal<>).MakeGenericType(type)
            .GetProperty(property, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
}
