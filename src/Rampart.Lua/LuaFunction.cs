using Rampart.Lua.Binding;
using Rampart.Lua.Native;

namespace Rampart.Lua;

/// <summary>
/// A Lua function held from C#, for callbacks. Every call is a protected call: a Lua error comes back as a
/// <see cref="LuaException"/> with the Lua traceback. The typed <c>Run</c> and <c>Invoke</c> overloads pass
/// numbers without allocating (written per arity by tools/Rampart.LuaThunkGen); <see cref="Call"/> takes and
/// returns any values.
/// </summary>
public sealed partial class LuaFunction : LuaReference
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
