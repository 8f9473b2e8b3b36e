using KeraLua;
using Rampart.Lua.Native;

namespace Rampart.Lua.Binding;

/// <summary>A bad argument at a Lua stack index; turned into "bad argument #n to 'member' (detail)".</summary>
internal sealed class LuaArgumentException(int stackIndex, string detail) : Exception(detail)
{
    public int StackIndex { get; } = stackIndex;

    public static LuaArgumentException Expected(LuaServer server, IntPtr L, int index, string expected) =>
        new(index, $"{expected} expected, got {server.DescribeType(L, index)}");
}
