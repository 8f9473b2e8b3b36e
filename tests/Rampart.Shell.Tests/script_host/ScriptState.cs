using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host;

internal static class ScriptState
{
    /// <summary>Sets up the game's Lua state on <paramref name="engine"/>, with the whole scripting surface, and returns it.</summary>
    public static LuaServer SetUp(TestEngine engine)
    {
        var setup = LuaManager.Setup();
        engine.RunUntil(() => setup.isDone, what: "Lua setup");
        return LuaManager.L!;
    }
}
