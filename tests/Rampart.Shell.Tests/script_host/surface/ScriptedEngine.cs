using Rampart.Shell.Tests.script_host;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host.surface;

/// <summary>The game's Lua state, set up on an engine with the whole scripting surface, for scripts run by a test.</summary>
internal sealed class ScriptedEngine
{
    private readonly TestEngine _engine;

    public ScriptedEngine(TestEngine engine)
    {
        _engine = engine;
        lua = ScriptState.SetUp(engine);
        Eval("events = {} function note(text) events[#events + 1] = text end");
    }

    public LuaServer lua { get; }

    public object? Eval(string code) => lua.DoString(code, "=test").FirstOrDefault();

    /// <summary>The script's global list <c>events</c>, which its callbacks fill through <c>note(text)</c>.</summary>
    public string[] events => ((LuaTable)lua.GetGlobal("events")!).Pairs().OrderBy(p => (long)p.Key).Select(p => (string)p.Value!).ToArray();

    /// <summary>Runs frames until the script has noted <paramref name="count"/> events (callbacks wait on real sockets).</summary>
    public void RunUntilEvents(int count) => _engine.RunUntilReal(() => events.Length >= count, what: $"{count} callback(s) in the script");

    public void RunUntilEvent(string text) => _engine.RunUntilReal(() => events.Contains(text), what: $"the script's event '{text}'");
}
