using Rampart.Lua.Binding;
using Rampart.Lua.Native;

namespace Rampart.Lua;

/// <summary>
/// A Lua table held from C#. Reads and writes go through Lua's indexing (metamethods apply) in protected calls;
/// values convert as: nil ↔ null, booleans, integers → long, floats → double, strings (UTF-8), tables, functions,
/// host objects as themselves.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaServer server, int reference) : base(server, reference)
    {
    }

    /// <summary>The value under a string key; setting null removes it.</summary>
    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>The value under an integer key (arrays start at 1); setting null removes it.</summary>
    public object? this[long key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>The value under <paramref name="key"/> converted to <typeparamref name="T"/>.</summary>
    public T Get<T>(string key)
    {
        var L = Server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            PushIndexed(L, key);
            return ValueMarshal<T>.Read(Server, L, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException($"field '{key}': {e.Message}");
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Every key/value pair, read raw (no <c>__pairs</c>), in Lua's traversal order.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs()
    {
        var L = Server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            Push(L);
            var table = LuaNative.lua_gettop(L);
            var pairs = new List<KeyValuePair<object, object?>>();
            LuaNative.lua_pushnil(L);
            // The table is not changed during the walk, so lua_next cannot raise.
            while (LuaNative.lua_next(L, table) != 0)
            {
                pairs.Add(new(Values.Read(Server, L, -2)!, Values.Read(Server, L, -1)));
                LuaNative.lua_pop(L, 1);
            }
            return pairs;
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    private object? Get(object key)
    {
        var L = Server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            PushIndexed(L, key);
            return Values.Read(Server, L, -1);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    private void Set(object key, object? value)
    {
        var L = Server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            Server.PushKitFunction(L, "set");
            Push(L);
            Values.Push(Server, L, key);
            Values.Push(Server, L, value);
            Server.Call(L, 3, 0);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    private void PushIndexed(IntPtr L, object key)
    {
        Server.PushKitFunction(L, "get");
        Push(L);
        Values.Push(Server, L, key);
        Server.Call(L, 2, 1);
    }
}
