/*
 * Tests the relaunch of plugins when files in a plugin folder change. The constructor writes a
 * small plugin folder, points the manager at it, loads the Game scene and steps the engine until
 * the first launch has set the greeting global. The tests then overwrite files with Write and step
 * frames until a Lua global shows the relaunch. Globals such as launches and ticks outlive a
 * relaunch because the Lua state is kept, so they can count across it.
 */
using Rampart.Engine.Objects;
using Rampart.Engine.Scenes;
using Rampart.Shell.script_host;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host;

/// <summary>
/// Plugins read from a game team's folder, laid out as the bundle tool reads them, launched by the game scene's
/// launcher and relaunched when a file there changes, on the test's clock (60 frames a second).
/// </summary>
public sealed class HotReloadTests : IDisposable
{
    private const int FramesInASecond = 60;

    private readonly TestEngine _engine = new();
    private readonly string _folder;

    public HotReloadTests()
    {
        var env = Path.Combine(_engine.host.options.builtinPath, "LuaEnv");
        Directory.CreateDirectory(env);
        // The built-in plugin environment must be in place before the launch, since main.lua calls
        // definePlugin at once.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "builtin", "LuaEnv", "plugin.txt"), Path.Combine(env, "plugin.txt"));
        _folder = Path.Combine(_engine.dataPath, "plugins");
        Write("game/bundle.json", """{"prefix": "Assets/LuaPlugins/game/"}""");
        // The launches global counts runs of this entry script. The greeting is read from words,
        // so a change to words.lua.txt shows there after main.lua has run again.
        Write("game/main.lua.txt", """
            local game = definePlugin("game")
            launches = (launches or 0) + 1
            greeting = game.use("words").hello
            BehaviourDelegate.SetUpdate("ticker", function() ticks = (ticks or 0) + 1 end)
            """);
        Write("game/words.lua.txt", "return {hello = 'hello'}");
        Write("refcache/bundle.json", """{"prefix": "Assets/"}""");
        Write("refcache/refCache.json", """{"hero": "Assets/LuaPlugins/game/Hero.lua"}""");
        SceneManager.Register("Game", _ => new SceneObject("launcher").AddComponent<LuaLauncher>().pluginNames = ["game"]);
        var manager = LuaManager.Instance;
        // The folder is set before the scene is loaded, because the launcher in that scene starts
        // the plugins from it.
        manager.pluginFolder = _folder;
        // Loading the Game scene would otherwise destroy the manager's object together with the
        // scene it is in.
        SceneObject.KeepAcrossScenes(manager.sceneObject);
        SceneManager.LoadScene("Game");
        // Tests begin after the first launch, with launches at 1.
        _engine.RunUntil(() => Global("greeting") is "hello", what: "launch from the folder");
    }

    public void Dispose() => _engine.Dispose();

    private void Write(string path, string text)
    {
        var full = Path.Combine(_folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Before a Lua state exists this gives null, so a wait on a global keeps stepping instead of
    /// throwing.
    /// </summary>
    private object? Global(string name) => LuaManager.L?.GetGlobal(name);

    /// <summary>
    /// Lua integers arrive as boxed long values, so the cast must be to long, and it throws while
    /// the ticker has not yet run.
    /// </summary>
    private long ticks => (long)Global("ticks")!;

    [Fact]
    public void The_plugins_come_from_the_folder_with_the_bundles_names_and_layout()
    {
        // The refcache folder has a bundle.json as well, yet it must not be listed as a plugin.
        Assert.Equal(["game"], LuaManager.Instance.GetPluginList(false));
        Assert.True(LuaManager.ExistFile("game", "words"));
        Assert.False(LuaManager.ExistFile("game", "bundle"));
        Assert.Equal("Assets/LuaPlugins/game/Hero.lua", LuaReferenceCache.GUIDToPath("hero"));
        // Nothing of the script bundles was asked for.
        Assert.Empty(LuaManager.bundleManager!.loadedBundleNames);
    }

    [Fact]
    public void A_burst_of_saves_relaunches_the_plugins_once_within_a_second()
    {
        var state = LuaManager.L;
        Write("game/words.lua.txt", "return {hello = 'hello again'}");
        // Three frames are 3/60 = 0.05 s, so the second write falls into the same burst as the
        // first.
        _engine.Step(3);
        // The editor's second write of the same save.
        Write("game/words.lua.txt", "return {hello = 'hello once more'}");

        var frames = _engine.RunUntil(() => Global("greeting") is "hello once more", FramesInASecond, "relaunch");

        Assert.True(frames <= FramesInASecond);
        // Two more seconds give a surplus relaunch time to show. The constructor's launch and one
        // relaunch make 2; a relaunch for each write would make 3.
        _engine.Advance(2);
        Assert.Equal(2L, Global("launches"));
        // Relaunched in the same state, as a new entry into the game scene does.
        Assert.Same(state, LuaManager.L);
        Assert.True(LuaManager.Instance.IsPluginLoaded("game"));

        // An editor's swap and backup files change as the team types; they launch nothing.
        Write("game/.words.lua.txt.swp", "swap");
        Write("game/words.lua.txt~", "backup");
        _engine.Advance(2);
        Assert.Equal(2L, Global("launches"));
    }

    [Fact]
    public void A_module_the_plugins_require_from_the_folder_is_read_again_on_the_relaunch()
    {
        LuaManager.Instance.scriptsFolder = _folder;
        Write("shared/text.lua", "return {tag = 'v1'}");
        // Each launch appends one entry to tags, so a stale module stays visible: after the second
        // change, an old shared.text would give 'v1hello;v1hi;' instead of 'v1hello;v2hi;'.
        Write("game/main.lua.txt", "definePlugin('game')\ntags = (tags or '') .. require('shared.text').tag .. require('plug://game/words').hello .. ';'\n");
        _engine.RunUntil(() => Global("tags") is "v1hello;", FramesInASecond, "the first relaunch");

        // No frame runs between the two writes, so one relaunch has to pick up both.
        Write("shared/text.lua", "return {tag = 'v2'}");
        Write("game/words.lua.txt", "return {hello = 'hi'}");

        _engine.RunUntil(() => Global("tags") is "v1hello;v2hi;", FramesInASecond, "the relaunch with the new modules");
    }

    [Fact]
    public void A_broken_save_shows_as_a_script_error_while_the_game_runs_on_and_the_fix_relaunches()
    {
        // The wait compares with this earlier count, so errors recorded before the broken save do
        // not end it.
        var errorsBefore = ScriptErrors.total;
        // The second line is a syntax error, so the chunk does not compile and none of it runs:
        // launches stays at 1.
        Write("game/main.lua.txt", "local game = definePlugin('game')\nlaunches = launches + = 1\n");

        _engine.RunUntil(() => ScriptErrors.total > errorsBefore, FramesInASecond, "the error of the broken save");

        var error = ScriptErrors.entries[0];
        Assert.StartsWith("Lua error in plugin 'game', entry script: plug://game/main.lua:2: unexpected symbol near '='", error.summary);
        Assert.Equal("scripts from the folder " + _folder, error.scripts);
        Assert.True(ScriptErrorPanel.current?.isShown);
        // The game goes on: frames run, and the earlier launch's callback still ticks.
        var before = ticks;
        _engine.Step(10);
        // Ten frames must give exactly ten ticks, which shows that the callback is still
        // registered and runs once a frame.
        Assert.Equal(before + 10, ticks);

        Write("game/main.lua.txt", "local game = definePlugin('game')\nlaunches = launches + 1\ngreeting = 'fixed'\n");
        _engine.RunUntil(() => Global("greeting") is "fixed", FramesInASecond, "the relaunch after the fix");
        Assert.True(LuaManager.Instance.IsPluginLoaded("game"));
        // The first launch made 1, the broken save added nothing and the fixed script adds 1.
        Assert.Equal(2L, Global("launches"));
    }
}
