using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host.surface;

/// <summary>The game's Lua state, set up on an engine with the whole scripting surface, for scripts run by a test.</summary>
internal sealed class ScriptedEngine
{
    public ScriptedEngine(TestEngine engine)
    {
        var setup = LuaManager.Setup();
        engine.RunUntil(() => setup.isDone, what: "Lua setup");
        lua = LuaManager.L!;
    }

    public LuaServer lua { get; }

    public object? Eval(string code) => lua.DoString(code, "=test").FirstOrDefault();

    /// <summary>The script's global list <c>events</c>, which the scripts of these tests fill with what their callbacks saw.</summary>
    public string[] events => ((LuaTable)lua.GetGlobal("events")!).Pairs().OrderBy(p => (long)p.Key).Select(p => (string)p.Value!).ToArray();
}
