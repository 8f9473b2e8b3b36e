using System.Text;
using Rampart.Engine.Logging;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host;

public sealed class LuaManagerTests : IDisposable
{
    private readonly PluginWorld _world = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// The field initializers run before this body, so the log capture is already in place while
    /// the world boots.
    /// </summary>
    public LuaManagerTests() => _world.Boot();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Turns a missing file into visible text, so a failed lookup shows as a plain mismatch in the
    /// assertion.
    /// </summary>
    private static string Text(byte[]? bytes) => bytes is null ? "<none>" : Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// The rows pair spellings that must reach the same file: the plugin name ignores case, the
    /// .lua ending may be left out, and dots in the file name stand for folders, so ui.login is
    /// ui/login.
    /// </summary>
    [Theory]
    [InlineData("plug://game/main.lua", "local game = definePlugin(\"game\")")]
    [InlineData("plug://Game/main.lua", "local game = definePlugin(\"game\")")]
    [InlineData("plug://game/ui.login.lua", "return {title = 'login'}")]
    [InlineData("plug://game/ui.login", "return {title = 'login'}")]
    [InlineData("plug://tools/main", "local tools = definePlugin(\"tools\")")]
    [InlineData("LuaEnv/plugin.txt", "-- The plugin environment of Dusk Rampart.")]
    [InlineData("LuaEnv.plugin", "-- The plugin environment of Dusk Rampart.")]
    public void The_loader_finds_plugin_files_and_built_in_resources(string name, string start)
    {
        Assert.StartsWith(start, Text(LuaManager.Instance.LoadFile(name)));
    }

    [Fact]
    public void A_file_name_reads_the_scripts_folder_with_dots_as_folders_and_nothing_else()
    {
        var folder = Path.Combine(_world.engine.dataPath, "team-scripts");
        Directory.CreateDirectory(Path.Combine(folder, "a"));
        File.WriteAllText(Path.Combine(folder, "a", "b.lua"), "return 1");
        // Placed beside the scripts folder, not in it, as a real file for the attempts below to
        // miss.
        File.WriteAllText(Path.Combine(_world.engine.dataPath, "outside.lua"), "return 2");
        var manager = LuaManager.Instance;
        Assert.Throws<FileNotFoundException>(() => manager.LoadFile("file://a.b"));
        manager.scriptsFolder = folder;

        Assert.Equal("return 1", Text(manager.LoadFile("file://a.b")));
        // The extra slash and the .lua ending are dropped, so this names a/b.lua just as the line
        // above does.
        Assert.Equal("return 1", Text(manager.LoadFile("file:///a.b.lua")));
        var missing = Assert.Throws<FileNotFoundException>(() => manager.LoadFile("file://a.missing"));
        // The message gives the path relative to the scripts folder, with the dot already turned
        // into a slash.
        Assert.Equal("no script 'a/missing.lua' in the scripts folder", missing.Message);
        // An absolute device path is a path below the folder too, and nothing climbs out of it.
        Assert.Throws<FileNotFoundException>(() => manager.LoadFile("file://" + _world.engine.dataPath + "/outside"));
        // The link lies inside the folder but leads to its parent, so up/outside.lua exists when
        // followed. The loader must therefore check where the path really ends, not just its text.
        Directory.CreateSymbolicLink(Path.Combine(folder, "up"), _world.engine.dataPath);
        var link = Assert.Throws<UnauthorizedAccessException>(() => manager.LoadFile("file://up.outside"));
        // Scripts can see the message, so it must not reveal where the folder lies on the device.
        Assert.DoesNotContain(_world.engine.dataPath, link.Message);
    }

    /// <summary>
    /// The rows fail at different steps: no file name after the plugin, an unknown plugin, whose
    /// name is logged in lower case, and a known plugin without that file.
    /// </summary>
    [Theory]
    [InlineData("plug://game", "error")]
    [InlineData("plug://Nope/main.lua", "Can not find a plugin named nope")]
    [InlineData("plug://game/missing.lua", "cannot load 'missing' of plugin game: bundle 'game' holds no script 'Assets/LuaPlugins/game/missing.lua.txt'")]
    public void Loader_failures_log_the_cause_and_answer_none(string name, string error)
    {
        Assert.Null(LuaManager.Instance.LoadFile(name));
        Assert.Contains(error, _log.Messages(LogType.Error));
    }

    /// <summary>
    /// An empty name, an empty part between dots, a colon and a climbing path must give null, not
    /// an exception from the path check.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x..y")]
    [InlineData("a:b")]
    [InlineData("../../etc/passwd.txt")]
    public void Built_in_names_the_path_check_refuses_are_not_found(string name)
    {
        Assert.Null(LuaManager.Instance.LoadFile(name));
    }

    [Fact]
    public void The_path_cache_takes_the_first_root_holding_an_entry_script_and_the_list_skips_the_reference_bundle()
    {
        var manager = LuaManager.Instance;
        Assert.Equal("Assets/LuaPlugins/game", manager.SearchPluginPath("game"));
        Assert.Equal("Assets/Network/LuaCode/tools", manager.SearchPluginPath("tools"));
        // The first search root wins: Assets/LuaPlugins comes before Assets/Network/LuaCode, where
        // tools is found.
        Assert.Equal("Assets/LuaPlugins/both", manager.SearchPluginPath("both"));
        Assert.Null(manager.SearchPluginPath(LuaManager.RefCacheBundleName));
        Assert.Null(manager.SearchPluginPath("map"));

        // Sorted before the compare, so the test does not depend on the order of the list. The
        // plugin 'bad' belongs in it, since its entry script exists even though it fails when run.
        Assert.Equal(["bad", "both", "game", "tools"], manager.GetPluginList(false).Order());
        Assert.Equal(manager.GetPluginList(false), manager.GetPluginList(true));

        LuaManager.bundleManager!.UnloadBundle("tools", true);
        // Builds the cache again from the bundles still loaded, after which tools must be gone
        // from both the list and the search.
        manager.GeneratePluginPathCache();
        Assert.DoesNotContain("tools", manager.GetPluginList(false));
        Assert.Null(manager.SearchPluginPath("tools"));
    }

    [Fact]
    public void ExistFile_looks_for_the_file_as_given_and_logs_an_unknown_plugin()
    {
        Assert.True(LuaManager.ExistFile("Game", "ui/login"));
        // The file part is not translated here: 'ui/login' is found and 'ui.login' is not, while
        // LoadFile accepts the dotted form.
        Assert.False(LuaManager.ExistFile("game", "ui.login"));
        Assert.False(LuaManager.ExistFile("game", "nothing"));
        Assert.False(LuaManager.ExistFile("NoPe", "main"));
        // An unknown plugin is logged as well as answered with false, its name in lower case.
        Assert.Contains("search failed :nope:main", _log.Messages(LogType.Error));
    }

    [Fact]
    public void GetPluginPath_gives_the_first_root_with_a_folder_of_the_plugin_in_the_scripts_folder()
    {
        var roots = Path.Combine(_world.engine.dataPath, "roots");
        Directory.CreateDirectory(Path.Combine(roots, "b", "game"));
        Directory.CreateDirectory(Path.Combine(roots, "c", "game"));
        // A real folder outside the roots. From roots/b the name ../../probe leads exactly here,
        // so the null below comes from refusing the path and not from a missing folder.
        Directory.CreateDirectory(Path.Combine(_world.engine.dataPath, "probe"));
        var manager = LuaManager.Instance;
        manager.pluginSearchPathInEditor = ["a", "b", "c"];
        // Without a scripts folder there is nowhere to look, so the answer is null although b/game
        // is on disk.
        Assert.Null(LuaManager.GetPluginPath("game"));
        manager.scriptsFolder = roots;

        // Root a has no such folder and b comes before c. The answer is relative to the scripts
        // folder.
        Assert.Equal("b/game", LuaManager.GetPluginPath("game"));
        Assert.Null(LuaManager.GetPluginPath("tools"));
        // Nothing outside the folder is probed.
        Assert.Null(LuaManager.GetPluginPath("../../probe"));
        Assert.Null(LuaManager.GetPluginPath(".."));
        // Now the root climbs instead of the name: '..' with 'probe' would reach the existing
        // folder, so the roots need the same check.
        manager.pluginSearchPathInEditor = ["..", "/"];
        Assert.Null(LuaManager.GetPluginPath("probe"));
    }

    /// <summary>
    /// The path is climbed until a cached plugin folder is met, and the file is the first part
    /// below it without its ending, so ui/Hero.lua gives 'ui'. In the fourth row game is cached
    /// under Assets/LuaPlugins and not under this root, so nothing matches: the plugin is empty and
    /// the climb ends at 'Assets'.
    /// </summary>
    [Theory]
    [InlineData("Assets/LuaPlugins/game/Hero.lua", "game", "Hero")]
    [InlineData("Assets/LuaPlugins/game/ui/Hero.lua", "game", "ui")]
    [InlineData("Assets/Network/LuaCode/tools/Util.lua", "tools", "Util")]
    [InlineData("Assets/Network/LuaCode/game/Hero.lua", "", "Assets")]
    [InlineData("Other/game/Hero.lua", "", "Other")]
    public void ExtractFullpath_climbs_to_the_cached_plugin_folder(string path, string plugin, string file)
    {
        LuaManager.ExtractFullpath(path, out var pluginName, out var filename);
        Assert.Equal((plugin, file), (pluginName, filename));
    }

    [Fact]
    public void FindLuaVar_gives_reference_values_of_a_launched_plugin_only()
    {
        LuaManager.LaunchPlugin("game");

        // A Lua function holds a reference into the state, so it is disposed after the check. The
        // cast gives null for another type, so the type is tested too.
        using (var unload = LuaManager.FindLuaVar("game", "__unload") as LuaFunction) Assert.NotNull(unload);
        Assert.Null(LuaManager.FindLuaVar("game", "answer"));
        // Null does not tell a plain value from an absent one: title and absent give the same
        // answer.
        Assert.Null(LuaManager.FindLuaVar("game", "title"));
        Assert.Null(LuaManager.FindLuaVar("game", "absent"));
        Assert.Null(LuaManager.FindLuaVar("tools", "use"));
        Assert.Contains("Can not find plugin named : tools", _log.Messages(LogType.Error));
    }

    [Fact]
    public void UseFile_loads_a_plugin_file_once_into_the_plugin_table()
    {
        LuaManager.LaunchPlugin("game");
        _world.Eval("loads = 0");

        // The result is stored in the plugin's table under the last part of the name, so ui.login
        // becomes plugins.game.login.
        LuaManager.UseFile("game", "ui.login");
        // This form takes a whole asset path, from which the plugin game and the file Hero are
        // worked out.
        LuaManager.UseFile("Assets/LuaPlugins/game/Hero.lua");
        LuaManager.UseFile("game", "ui/login");

        Assert.Equal("login", _world.Eval("return plugins.game.login.title"));
        Assert.Equal(true, _world.Eval("return type(plugins.game.Hero.new) == 'function'"));
        // Lua compares tables by identity, so equality means that use returned the stored table
        // and did not load the file again.
        Assert.Equal(true, _world.Eval("return plugins.game.use('ui.login') == plugins.game.login"));
        var missing = Assert.Throws<LuaException>(() => LuaManager.UseFile("game", "Nope"));
        Assert.Contains("cannot open plug://game/Nope", missing.Message);
        // The plugin tools has not been launched, so it has no use function to call, and the
        // failure comes from C# instead of from Lua.
        var noPlugin = Assert.Throws<InvalidOperationException>(() => LuaManager.UseFile("tools", "Util"));
        Assert.Equal("plugin 'tools' has no function 'use'", noPlugin.Message);
    }

    [Fact]
    public void A_file_that_failed_can_be_used_again_and_a_file_using_itself_is_an_error()
    {
        LuaManager.LaunchPlugin("game");

        var failed = Assert.Throws<LuaException>(() => LuaManager.UseFile("game", "Flaky"));
        Assert.Equal("plug://game/Flaky:2: first run fails", failed.Message);
        Assert.Contains("\n\tplug://game/Flaky:2: in ", failed.LuaTraceback);
        // The file succeeds on its second run, so the failed first run must leave no mark that
        // would take it for loaded or still loading.
        LuaManager.UseFile("game", "Flaky");
        Assert.Equal(true, _world.Eval("return plugins.game.Flaky.ok"));

        // A file that is reached again while it is still loading must end in an error that names
        // it, not in endless recursion.
        var loop = Assert.Throws<LuaException>(() => LuaManager.UseFile("game", "Loop"));
        Assert.Equal("plug://game/Loop:2: use of plugin game: 'Loop' uses itself (through other files)", loop.Message);
    }

    [Fact]
    public void Unload_calls_the_plugins_own_unload_when_it_has_one_and_clears_its_entry()
    {
        var manager = LuaManager.Instance;
        LuaManager.LaunchPlugin("game");
        LuaManager.LaunchPlugin("tools");
        Assert.True(manager.IsPluginLoaded("game"));

        LuaManager.Unload("game");
        LuaManager.Unload("tools");
        // Unloading a plugin that was not launched must neither throw nor add to the log.
        LuaManager.Unload("never-launched");

        Assert.False(manager.IsPluginLoaded("game"));
        Assert.False(manager.IsPluginLoaded("tools"));
        // Only game writes a line when unloaded; tools is unloaded without one.
        Assert.Equal("game;tools;unload game;", _world.Eval("return launchLog"));

        LuaManager.LaunchPlugin("game");
        LuaManager.LaunchPlugin("both");
        LuaManager.UnloadAll();
        // Counting with pairs shows that the entries are really removed from the table after
        // UnloadAll.
        Assert.Equal(0L, _world.Eval("local n = 0 for _ in pairs(plugins) do n = n + 1 end return n"));
    }

    [Fact]
    public void A_plugins_unload_that_unloads_plugins_itself_runs_once_and_an_unload_that_fails_still_unloads()
    {
        LuaManager.LaunchPlugin("game");
        LuaManager.LaunchPlugin("tools");
        // Replaces both unload functions. The one of game calls UnloadAll while game itself is
        // still being unloaded, and the one of tools fails on the third line of this chunk, hence
        // test:3 below.
        _world.Eval("""
            unloads = ""
            function plugins.game.__unload() unloads = unloads .. "game;" LuaManager.UnloadAll() end
            function plugins.tools.__unload() unloads = unloads .. "tools;" error("tools cannot stop") end
            """);

        // The unload of game writes 'game;' and calls UnloadAll, which must pass over game,
        // already under way, and go on to tools. That one writes 'tools;' and fails, and the error
        // is logged without keeping either plugin loaded.
        LuaManager.Unload("game");

        Assert.Equal("game;tools;", _world.Eval("return unloads"));
        Assert.False(LuaManager.Instance.IsPluginLoaded("game"));
        Assert.False(LuaManager.Instance.IsPluginLoaded("tools"));
        Assert.Contains(_log.entries, e => e.message.StartsWith("Lua error in plugin 'tools', __unload: test:3: tools cannot stop", StringComparison.Ordinal));
    }

    [Fact]
    public void DoFile_returns_what_main_returns_and_GCCollect_frees_dropped_values()
    {
        var folder = Path.Combine(_world.engine.dataPath, "team-scripts");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "entry.lua"), "function main() return 'ran' end");
        // The doubled backslashes leave the escapes for Lua to read, so main returns the bytes
        // 255, 0 and 200. They are not valid UTF-8 and would not survive a trip through a C#
        // string.
        File.WriteAllBytes(Path.Combine(folder, "bytes.lua"), "function main() return '\\255\\0\\200' end"u8.ToArray());
        LuaManager.Instance.scriptsFolder = folder;
        // DoFile runs the file, then calls the global main it defined and hands back its result.
        Assert.Equal("ran", LuaManager.Instance.DoFile("file://entry"));
        // From a script, the result comes back as the bytes it was.
        Assert.Equal(true, _world.Eval("return LuaManager.Instance:DoFile('file://bytes') == '\\255\\0\\200'"));

        // The table holds its values weakly and nothing else refers to the inner table, so a full
        // collection must clear probe[1].
        _world.Eval("probe = setmetatable({}, {__mode = 'v'}) probe[1] = {} ");
        LuaManager.GCCollect();
        Assert.Equal(true, _world.Eval("return probe[1] == nil"));
    }
}
