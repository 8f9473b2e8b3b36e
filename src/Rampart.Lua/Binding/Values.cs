using KeraLua;
using Rampart.Lua.Native;

namespace Rampart.Lua.Binding;

/// <summary>Values whose C# type is only known at run time (<c>object</c> parameters, results, table contents).</summary>
internal static class Values
{
    /// <summary>
    /// nil → null, booleans, integers → long, floats → double, strings (UTF-8), tables → <see cref="LuaTable"/>,
    /// functions → <see cref="LuaFunction"/>, host objects → themselves, anything else → <see cref="LuaReference"/>.
    /// </summary>
    public static unsafe object? Read(LuaServer server, IntPtr L, int index)
    {
        switch (LuaNative.lua_type(L, index))
        {
            case LuaType.None:
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return LuaNative.lua_toboolean(L, index) != 0;
            case LuaType.Number:
                // The casts to object keep the two branches apart. Without them the conditional
                // would have type double, and the integer 3 would come back as 3.0.
                return LuaNative.lua_isinteger(L, index) != 0
                    ? (object)LuaNative.lua_tointegerx(L, index, null)
                    : (object)LuaNative.lua_tonumberx(L, index, null);
            case LuaType.String:
                return LuaNative.ToStringValue(L, index);
            // TryGet can succeed with a null value, which marks a released host object. Userdata
            // it does not recognise falls through to the default case and becomes a reference.
            case LuaType.UserData when server.Objects.TryGet(L, index, out var value):
                return value ?? throw new LuaArgumentException(index, "the object was released");
            default:
                return server.NewReference(L, index);
        }
    }

    public static int Push(LuaServer server, IntPtr L, object? value)
    {
        switch (value)
        {
            case null:
                LuaNative.lua_pushnil(L);
                break;
            case bool b:
                LuaNative.lua_pushboolean(L, b ? 1 : 0);
                break;
            case string s:
                LuaNative.PushString(L, s);
                break;
            case byte[] bytes:
                LuaNative.PushBytes(L, bytes);
                break;
            case int or long or short or byte or sbyte or ushort or uint:
                LuaNative.lua_pushinteger(L, Convert.ToInt64(value));
                break;
            case double or float:
                LuaNative.lua_pushnumber(L, Convert.ToDouble(value));
                break;
            case Enum e:
                LuaNative.lua_pushinteger(L, Convert.ToInt64(e));
                break;
            case LuaReference reference:
                reference.PushTo(server, L);
                break;
            case Delegate callback when server.Callbacks.TryGetValue(callback, out var function):
                function.PushTo(server, L);
                break;
            case Delegate:
                throw new InvalidOperationException("a callback set from C# cannot be passed to Lua: only one made of a Lua function can");
            default:
                var info = server.Classes.Find(value.GetType())
                    ?? throw new InvalidOperationException($"values of type '{value.GetType().Name}' cannot be passed to Lua: the type is not registered");
                server.Objects.Push(L, value, info);
                break;
        }
        return 1;
    }

    /// <summary>
    /// Returns the object if it is a T, and null for nil when T is a reference type. A released
    /// object gets its own message; a live object of another class, or any other Lua value, reaches
    /// the final throw.
    /// </summary>
    public static T ReadHost<T>(LuaServer server, IntPtr L, int index)
    {
        if (server.Objects.TryGet(L, index, out var value))
        {
            if (value is T typed)
            {
                return typed;
            }
            if (value is null)
            {
                throw new LuaArgumentException(index, "the object was released");
            }
        }
        else if (!typeof(T).IsValueType && LuaNative.lua_type(L, index) == LuaType.Nil)
        {
            return default!;
        }
        throw LuaArgumentException.Expected(server, L, index, server.Classes.NameOf(typeof(T)));
    }

    /// <summary>
    /// A matching object scores 3 and nil 1 for a reference type, so nil is a weaker fit than an
    /// instance. A released object yields null, which is no T, and scores -1 like any misfit.
    /// </summary>
    public static int HostScore<T>(LuaServer server, IntPtr L, int index)
    {
        if (server.Objects.TryGet(L, index, out var value))
        {
            return value is T ? 3 : -1;
        }
        return !typeof(T).IsValueType && LuaNative.lua_type(L, index) == LuaType.Nil ? 1 : -1;
    }

    /// <summary>The Lua name of what a parameter of <paramref name="type"/> takes, for "... expected" messages.</summary>
    public static string ExpectedName(LuaServer server, Type type) => type switch
    {
        _ when type == typeof(string) || type == typeof(byte[]) => "string",
        _ when type == typeof(LuaTable) => "table",
        _ when type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type) => "function",
        _ when type == typeof(object) => "value",
        _ => server.Classes.NameOf(type),
    };

    /// <summary>The type name used in messages: a host object's class name, else the Lua type name.</summary>
    public static string Describe(LuaServer server, IntPtr L, int index)
    {
        // A released object has no run-time type left to name, so it is described by its Lua type
        // like a plain value.
        if (server.Objects.TryGet(L, index, out var value) && value is not null)
        {
            return server.Classes.NameOf(value.GetType());
        }
        return LuaNative.TypeName(LuaNative.lua_type(L, index));
    }
}
