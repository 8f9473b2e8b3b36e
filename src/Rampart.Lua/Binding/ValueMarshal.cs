using System.Runtime.CompilerServices;
using Rampart.Lua.Native;

namespace Rampart.Lua.Binding;

/// <summary>
/// Moves values of type <typeparamref name="T"/> between C# and the Lua stack. The numeric kinds and booleans
/// are tested with <c>typeof</c>, which the JIT folds per instantiation, so a thunk over numbers has no branch,
/// no delegate call and no allocation; every other kind goes through a <see cref="Marshaller{T}"/> built once.
/// </summary>
internal static class ValueMarshal<T>
{
    /// <summary>
    /// Created for the primitive kinds too, because CanRead, CanPush and PushCount are answered
    /// from it even where the inline branches do the work.
    /// </summary>
    private static readonly Marshaller<T> Other = MarshalFactory.Create<T>();

    public static bool CanRead => Other.Read is not null;

    public static bool CanPush => Other.Push is not null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(LuaServer server, IntPtr L, int index)
    {
        if (typeof(T) == typeof(double))
        {
            var value = Args.Number(server, L, index);
            return Unsafe.As<double, T>(ref value);
        }
        if (typeof(T) == typeof(float))
        {
            var value = (float)Args.Number(server, L, index);
            return Unsafe.As<float, T>(ref value);
        }
        if (typeof(T) == typeof(int))
        {
            var value = (int)Args.Integer(server, L, index, int.MinValue, int.MaxValue, "Int32");
            return Unsafe.As<int, T>(ref value);
        }
        if (typeof(T) == typeof(long))
        {
            var value = Args.Integer(server, L, index);
            return Unsafe.As<long, T>(ref value);
        }
        if (typeof(T) == typeof(bool))
        {
            var value = Args.Boolean(server, L, index);
            return Unsafe.As<bool, T>(ref value);
        }
        return (Other.Read ?? NoRead())(server, L, index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Score(LuaServer server, IntPtr L, int index)
    {
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float))
        {
            return Args.NumberScore(L, index);
        }
        if (typeof(T) == typeof(int) || typeof(T) == typeof(long))
        {
            return Args.IntegerScore(L, index);
        }
        return (Other.Score ?? NoScore())(server, L, index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Push(LuaServer server, IntPtr L, T value)
    {
        if (typeof(T) == typeof(double))
        {
            LuaNative.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
            return 1;
        }
        if (typeof(T) == typeof(float))
        {
            LuaNative.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
            return 1;
        }
        if (typeof(T) == typeof(int))
        {
            LuaNative.lua_pushinteger(L, Unsafe.As<T, int>(ref value));
            return 1;
        }
        if (typeof(T) == typeof(long))
        {
            LuaNative.lua_pushinteger(L, Unsafe.As<T, long>(ref value));
            return 1;
        }
        if (typeof(T) == typeof(bool))
        {
            LuaNative.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
            return 1;
        }
        return (Other.Push ?? NoPush())(server, L, value);
    }

    // A body typed by hand may name a type the binding cannot move (a typed registration checks nothing); the
    // call then fails with the type's name. Not thrown here, so that the callers stay small enough to inline.
    private static Func<LuaServer, IntPtr, int, T> NoRead() => throw new NotSupportedException($"a {typeof(T).Name} cannot come from Lua");

    private static Func<LuaServer, IntPtr, int, int> NoScore() => throw new NotSupportedException($"a {typeof(T).Name} cannot come from Lua");

    private static Func<LuaServer, IntPtr, T, int> NoPush() => throw new NotSupportedException($"a {typeof(T).Name} cannot be passed to Lua");
}
