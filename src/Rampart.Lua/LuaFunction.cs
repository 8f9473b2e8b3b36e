using Rampart.Lua.Binding;
using Rampart.Lua.Native;

namespace Rampart.Lua;

/// <summary>
/// A Lua function held from C#, for callbacks. Every call is a protected call: a Lua error comes back as a
/// <see cref="LuaException"/> with the Lua traceback. The typed <c>Run</c> and <c>Invoke</c> overloads pass
/// numbers without allocating; <see cref="Call"/> takes and returns any values.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaServer server, int reference) : base(server, reference)
    {
    }

    /// <summary>Calls the function and returns all its results.</summary>
    public object?[] Call(params object?[] args)
    {
        var L = Server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            if (LuaNative.lua_checkstack(L, args.Length + 2) == 0)
            {
                throw new LuaException($"too many arguments ({args.Length}) for the Lua stack");
            }
            Push(L);
            foreach (var arg in args)
            {
                Values.Push(Server, L, arg);
            }
            Server.Call(L, args.Length, LuaNative.MultipleResults);
            return Server.ReadResults(L, top);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 0 arguments, ignoring its results.</summary>
    public void Run()
    {
        var L = Server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            Push(L);
            Server.Call(L, 0, 0);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 0 arguments and returns its first result as <typeparamref name="TR"/>.</summary>
    public TR Invoke<TR>()
    {
        var L = Server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            Push(L);
            Server.Call(L, 0, 1);
            return ReadResult<TR>(L);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 1 argument, ignoring its results.</summary>
    public void Run<T1>(T1 arg1)
    {
        var L = Server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            Push(L);
            ValueMarshal<T1>.Push(Server, L, arg1);
            Server.Call(L, 1, 0);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 1 argument and returns its first result as <typeparamref name="TR"/>.</summary>
    public TR Invoke<T1, TR>(T1 arg1)
    {
        var L = Server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            Push(L);
            ValueMarshal<T1>.Push(Server, L, arg1);
            Server.Call(L, 1, 1);
            return ReadResult<TR>(L);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 2 arguments, ignoring its results.</summary>
    public void Run<T1, T2>(T1 arg1, T2 arg2)
    {
        var L = Server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            Push(L);
            ValueMarshal<T1>.Push(Server, L, arg1);
            ValueMarshal<T2>.Push(Server, L, arg2);
            Server.Call(L, 2, 0);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 2 arguments and returns its first result as <typeparamref name="TR"/>.</summary>
    public TR Invoke<T1, T2, TR>(T1 arg1, T2 arg2)
    {
        var L = Server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            Push(L);
            ValueMarshal<T1>.Push(Server, L, arg1);
            ValueMarshal<T2>.Push(Server, L, arg2);
            Server.Call(L, 2, 1);
            return ReadResult<TR>(L);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 3 arguments, ignoring its results.</summary>
    public void Run<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        var L = Server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            Push(L);
            ValueMarshal<T1>.Push(Server, L, arg1);
            ValueMarshal<T2>.Push(Server, L, arg2);
            ValueMarshal<T3>.Push(Server, L, arg3);
            Server.Call(L, 3, 0);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 3 arguments and returns its first result as <typeparamref name="TR"/>.</summary>
    public TR Invoke<T1, T2, T3, TR>(T1 arg1, T2 arg2, T3 arg3)
    {
        var L = Server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            Push(L);
            ValueMarshal<T1>.Push(Server, L, arg1);
            ValueMarshal<T2>.Push(Server, L, arg2);
            ValueMarshal<T3>.Push(Server, L, arg3);
            Server.Call(L, 3, 1);
            return ReadResult<TR>(L);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 4 arguments, ignoring its results.</summary>
    public void Run<T1, T2, T3, T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        var L = Server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            Push(L);
            ValueMarshal<T1>.Push(Server, L, arg1);
            ValueMarshal<T2>.Push(Server, L, arg2);
            ValueMarshal<T3>.Push(Server, L, arg3);
            ValueMarshal<T4>.Push(Server, L, arg4);
            Server.Call(L, 4, 0);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Calls the function with 4 arguments and returns its first result as <typeparamref name="TR"/>.</summary>
    public TR Invoke<T1, T2, T3, T4, TR>(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        var L = Server.Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            Push(L);
            ValueMarshal<T1>.Push(Server, L, arg1);
            ValueMarshal<T2>.Push(Server, L, arg2);
            ValueMarshal<T3>.Push(Server, L, arg3);
            ValueMarshal<T4>.Push(Server, L, arg4);
            Server.Call(L, 4, 1);
            return ReadResult<TR>(L);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    private TR ReadResult<TR>(IntPtr L)
    {
        try
        {
            return ValueMarshal<TR>.Read(Server, L, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException($"result of a Lua function: {e.Message}");
        }
    }
}
