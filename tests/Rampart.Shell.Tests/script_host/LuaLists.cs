using Rampart.Lua;

namespace Rampart.Shell.Tests.script_host;

internal static class LuaLists
{
    /// <summary>The strings of a Lua sequence kept in a global (a log a script wrote), in order.</summary>
    public static List<string> Strings(LuaServer lua, string global) =>
        ((LuaTable)lua.GetGlobal(global)!).Pairs().OrderBy(p => Convert.ToInt64(p.Key)).Select(p => (string)p.Value!).ToList();
}
