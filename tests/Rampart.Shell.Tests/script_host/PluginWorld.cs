/*
 * Builds a bundle world with small Lua plugins for tests to launch, break and reload. The
 * constructor resets static flags, publishes the plugins through AddPlugin and copies the
 * environment script; Boot then creates the Lua state and loads the bundles, after which Eval can
 * run code. Eval and the lua property go through the static LuaManager.L, so they depend on Boot
 * having run. Dispose resets the flags again, because they outlive the instance.
 */
using Rampart.Engine.Objects;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Shell.startup.updater;
using Rampart.Shell.Tests.assets;
using Rampart.Shell.ui;

namespace Rampart.Shell.Tests.script_host;

/// <summary>
/// The bundle world with the demo plugins built by the bundle tool into the "LuaPlugins" group and served on
/// loopback, the shipped plugin environment script installed as a built-in resource, and helpers to boot Lua.
/// Plugins: game (Assets/LuaPlugins), tools (Assets/Network/LuaCode), both (an entry script under both roots),
/// bad (its entry script fails), refcache (the script reference table, no entry script).
/// </summary>
internal sealed class PluginWorld : IDisposable
{
    public const string HeroGuid = "5f1c0de0hero";

    public PluginWorld(Action<BundleWorld>? addContent = null)
    {
        // An earlier test may have left these flags on, so they are cleared before anything is
        // built.
        ResetStatics();
        bundles = new BundleWorld(addContent: w =>
        {
            AddPlugin(w, "game", "Assets/LuaPlugins/game/", new()
            {
                ["main.lua.txt"] = """
                    local game = definePlugin("game")
                    launchLog = (launchLog or "") .. "game;"
                    game.answer = 42
                    game.title = "Dusk"
                    function game.__unload() launchLog = launchLog .. "unload game;" end
                    """,
                ["Hero.lua.txt"] = """
                    local Hero = {}
                    Hero.__index = Hero
                    function Hero.new() return setmetatable({frames = 0}, Hero) end
                    function Hero:update() self.frames = self.frames + 1 end
                    function Hero:OnSubmitMessage(args) self.submitted = args[0] .. "/" .. args.Length end
                    return Hero
                    """,
                ["ui/login.lua.txt"] = "return {title = 'login'}",
                ["Broken.lua.txt"] = """
                    local Broken = {}
                    function Broken.new() return {update = function(self)
                      local missing = nil
                      return missing.field
                    end} end
                    return Broken
                    """,
                ["NotAClass.lua.txt"] = "return 7",
                ["Loop.lua.txt"] = "local game = ...\nlocal again = game.use('Loop')\nreturn again",
                ["Flaky.lua.txt"] = "flakyRuns = (flakyRuns or 0) + 1\nif flakyRuns == 1 then error('first run fails') end\nreturn {ok = true}",
                ["Ticker.lua.txt"] = """
                    BehaviourDelegate.SetUpdate("ticker", function()
                      local state = nil
                      return state.count
                    end)
                    """,
            });
            AddPlugin(w, "tools", "Assets/Network/LuaCode/tools/", new()
            {
                ["main.lua.txt"] = """
                    local tools = definePlugin("tools")
                    launchLog = (launchLog or "") .. "tools;"
                    """,
            });
            // The prefix is only "Assets/", so one bundle can hold an entry script under each of
            // the two roots.
            AddPlugin(w, "both", "Assets/", new()
            {
                ["LuaPlugins/both/main.lua.txt"] = "definePlugin('both')",
                ["Network/LuaCode/both/main.lua.txt"] = "definePlugin('both')",
            });
            AddPlugin(w, "bad", "Assets/LuaPlugins/bad/", new()
            {
                ["main.lua.txt"] = "local bad = definePlugin('bad')\nlocal settings = nil\nbad.size = settings.size\n",
            });
            // The double dollar sign leaves single braces to the JSON and fills in only
            // {{HeroGuid}}. Two entries are meant to fail: Nope has no file, and NotAClass returns
            // a number.
            AddPlugin(w, LuaManager.RefCacheBundleName, "Assets/", new()
            {
                ["refCache.json"] = $$"""
                    {"{{HeroGuid}}": "Assets/LuaPlugins/game/Hero.lua", "broken": "Assets/LuaPlugins/game/Broken.lua",
                     "nope": "Assets/LuaPlugins/game/Nope.lua", "plain": "Assets/LuaPlugins/game/NotAClass.lua"}
                    """,
            });
            addContent?.Invoke(w);
        }).Build();
        // The engine exists only after Build, so the script is copied here. File.Copy throws if
        // the target is already there, which requires a fresh folder for each world.
        var env = Path.Combine(engine.host.options.builtinPath, "LuaEnv");
        Directory.CreateDirectory(env);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "builtin", "LuaEnv", "plugin.txt"), Path.Combine(env, "plugin.txt"));
        bundles.LoadedGroup(LuaManager.PluginGroupName);
    }

    public BundleWorld bundles { get; }
    public Testing.TestEngine engine => bundles.engine;
    public LuaServer lua => LuaManager.L ?? throw new InvalidOperationException("Lua is not set up");

    /// <summary>
    /// The prefix in bundle.json is put before each file's path: "Assets/" and "refCache.json" make
    /// Assets/refCache.json. It is inserted without JSON escaping, so it must not contain quotes or
    /// backslashes.
    /// </summary>
    public static void AddPlugin(BundleWorld w, string name, string prefix, Dictionary<string, string> files)
    {
        w.Put($"LuaPlugins/{name}/bundle.json", $$"""{"prefix": "{{prefix}}"}""");
        foreach (var (path, text) in files) w.Put($"LuaPlugins/{name}/{path}", text);
    }

    /// <summary>Sets the state up and loads the plugin bundles, as a launch does before its first plugin.</summary>
    public void Boot(bool pluginEnv = true)
    {
        // The state comes first, then the bundles, then the environment script. Loading finishes
        // over several frames, so the engine is run until isDone.
        ScriptState.SetUp(engine);
        var load = LuaManager.LoadBundles(null);
        engine.RunUntilReal(() => load.isDone, what: "plugin bundles");
        if (pluginEnv) LuaManager.LoadPluginEnv();
    }

    /// <summary>
    /// Gives only the first result, and null both for nil and for no result. The chunk name makes
    /// error positions read "test:line:".
    /// </summary>
    public object? Eval(string code) => lua.DoString(code, "=test").FirstOrDefault();

    public void Dispose()
    {
        bundles.Dispose();
        ResetStatics();
    }

    private static void ResetStatics()
    {
        VersionUpdater.bundleMode = false;
        LuaPluginUtil.debug = false;
    }
}
