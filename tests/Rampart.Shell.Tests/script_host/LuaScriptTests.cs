/*
 * Tests how Lua scripts run inside the game: components bound to Lua classes, per-frame callbacks,
 * waits, plugin urls and the lists that scripts may edit. The test framework makes a new instance
 * for each test, so the constructor boots a fresh PluginWorld and launches the plugin game before
 * the test body runs. A test acts through C# components or _world.Eval, moves time on with
 * engine.Step, then checks Lua values or the messages in _log. The Lua state is reached through
 * static members of LuaManager, so it has to be booted first.
 */
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host;

public sealed class LuaScriptTests : IDisposable
{
    private readonly PluginWorld _world = new();
    private readonly LogCapture _log = new();

    public LuaScriptTests()
    {
        // Boot loads the bundles that LaunchPlugin takes game from. Log capture starts earlier,
        // with the fields, so an error while booting would upset the tests that expect exactly one
        // error or none.
        _world.Boot();
        LuaManager.LaunchPlugin("game");
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The object is inactive while guid is assigned and is activated last; on an active object the
    /// component could start before it knew its class.
    /// </summary>
    private static LuaScript Script(string name, string guid)
    {
        var carrier = new SceneObject(name);
        carrier.SetActive(false);
        var script = carrier.AddComponent<LuaScript>();
        script.guid = guid;
        carrier.SetActive(true);
        return script;
    }

    /// <summary>
    /// Hero.new starts frames at 0 and update adds one, so three steps give 3; Lua integers arrive
    /// as long, hence 3L. The handler joins args[0] and args.Length, which makes one argument
    /// "hello/1". Disabling the component stops both the updates and the messages.
    /// </summary>
    [Fact]
    public void A_script_component_makes_its_class_instance_which_runs_every_frame_and_hears_submitted_text()
    {
        var hero = Script("hero", PluginWorld.HeroGuid);
        _world.engine.Step(3);

        var instance = hero.luaObject!;
        Assert.Equal(3L, instance["frames"]);
        Assert.Same(hero.sceneObject, instance["hostObject"]);
        Assert.Same(hero.transform, instance["transform"]);

        hero.SendMessage("OnSubmitMessage", "hello");
        Assert.Equal("hello/1", instance["submitted"]);

        hero.enabled = false;
        hero.SendMessage("OnSubmitMessage", "ignored");
        _world.engine.Step();
        Assert.Equal("hello/1", instance["submitted"]);
        Assert.Equal(3L, instance["frames"]);
    }

    /// <summary>
    /// Three causes: nope is in the table but its file does not exist, plain leads to a file that
    /// returns 7 instead of a class table, and unknown-guid has no entry.
    /// </summary>
    [Theory]
    [InlineData("nope", "Lua error in plugin 'game', creating Nope for s: cannot open plug://game/Nope")]
    [InlineData("plain", "Can not find lua class in plugin = game,class = NotAClass")]
    [InlineData("unknown-guid", "no script with GUID 'unknown-guid' in the reference table Assets/refCache.json")]
    public void A_class_that_cannot_be_found_leaves_the_component_unbound(string guid, string error)
    {
        var script = Script("s", guid);
        _world.engine.Step();

        Assert.Null(script.luaObject);
        // The "or" belongs to the type pattern, so the text has to match for either log type.
        Assert.Contains(_log.entries, e => e.type is LogType.Error or LogType.Exception && e.message.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_per_frame_function_is_logged_with_its_plugin_and_traceback_every_frame()
    {
        var broken = Script("broken", "broken");
        _world.engine.Step(2);

        var errors = _log.entries.Where(e => e.message.StartsWith("Lua error in plugin 'game', update of broken:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("plug://game/Broken:4: attempt to index a nil value (local 'missing')", errors[0].message);
        Assert.Contains("stack traceback:", errors[0].stackTrace);
        Assert.Contains("plug://game/Broken:4: in function", errors[0].stackTrace);
        Assert.NotNull(broken.luaObject);
    }

    [Fact]
    public void A_failing_delegate_callback_of_a_plugin_is_logged_with_the_plugin_and_traceback()
    {
        LuaManager.UseFile("game", "Ticker");
        _world.engine.Step();

        var error = Assert.Single(_log.entries, e => e.type == LogType.Error);
        Assert.Equal("Lua error in plugin 'game', per-frame callback 'ticker': plug://game/Ticker:3: attempt to index a nil value (local 'state')", error.message);
        Assert.StartsWith("script bundles version unknown\nstack traceback:", error.stackTrace);
        Assert.Contains("plug://game/Ticker:3: in function <plug://game/Ticker:1>", error.stackTrace);

        // The errors come back through protected calls only, so collections in between harm nothing.
        for (var i = 0; i < 100; i++)
        {
            _world.engine.Step();
            if (i % 10 == 0) GC.Collect();
            LuaManager.GCCollect();
        }
        // One frame before the loop and 100 within it make 101 errors.
        Assert.Equal(101, _log.entries.Count(e => e.message.Contains("per-frame callback 'ticker'", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first lookup reads the table from its bundle. A different GUID still resolves once that
    /// bundle is unloaded, so the whole table is held in memory. Reset drops it, and the next
    /// lookup must read again and throws.
    /// </summary>
    [Fact]
    public void The_reference_table_is_required_and_read_once()
    {
        Assert.Equal("Assets/LuaPlugins/game/Hero.lua", LuaReferenceCache.GUIDToPath(PluginWorld.HeroGuid));
        LuaManager.bundleManager!.UnloadBundle(LuaManager.RefCacheBundleName, true);
        Assert.Equal("Assets/LuaPlugins/game/Broken.lua", LuaReferenceCache.GUIDToPath("broken"));

        LuaReferenceCache.Reset();
        var missing = Assert.Throws<InvalidOperationException>(() => LuaReferenceCache.GUIDToPath("broken"));
        Assert.Contains("Assets/refCache.json", missing.Message);
    }

    /// <summary>
    /// A table whose update is the number 5 is still bound, only without a per-frame function.
    /// Binding ticks then replaces it, and two frames bring n to 2.
    /// </summary>
    [Fact]
    public void Binding_from_a_script_takes_update_only_when_it_is_a_function()
    {
        var behaviour = new SceneObject("bound").AddComponent<LuaBehaviour>();
        _world.lua.SetGlobal("behaviour", behaviour);

        _world.Eval("quiet = {update = 5} behaviour:__BindLuaTable(quiet)");
        _world.engine.Step();
        Assert.Equal(true, _world.Eval("return behaviour.luaObject == quiet"));

        _world.Eval("ticks = {n = 0, update = function(self) self.n = self.n + 1 end} behaviour:__BindLuaTable(ticks)");
        _world.engine.Step(2);
        Assert.Equal(2L, _world.Eval("return ticks.n"));

        var nil = Assert.Throws<LuaException>(() => _world.Eval("behaviour:__BindLuaTable(nil)"));
        Assert.Contains("LuaBehaviour.__BindLuaTable: LuaObject is null", nil.Message);
    }

    /// <summary>
    /// Reading update has to come before the old binding is given up. The read raises here, so
    /// ticks keeps counting: one frame before the attempt and two after it make 3. The error goes
    /// to the caller, not to the log.
    /// </summary>
    [Fact]
    public void A_binding_that_fails_on_reading_update_leaves_the_earlier_binding_running()
    {
        var behaviour = new SceneObject("bound").AddComponent<LuaBehaviour>();
        _world.lua.SetGlobal("behaviour", behaviour);
        _world.Eval("ticks = {n = 0, update = function(self) self.n = self.n + 1 end} behaviour:__BindLuaTable(ticks)");
        _world.engine.Step();

        // A strict class raises on reading a field it does not declare.
        var strict = Assert.Throws<LuaException>(() => _world.Eval(
            "behaviour:__BindLuaTable(setmetatable({}, {__index = function(_, k) error('undeclared ' .. k) end}))"));
        Assert.Contains("undeclared update", strict.Message);
        _world.engine.Step(2);

        Assert.Equal(3L, _world.Eval("return ticks.n"));
        Assert.Equal(true, _world.Eval("return behaviour.luaObject == ticks"));
        Assert.DoesNotContain(_log.entries, e => e.type == LogType.Error);
    }

    [Fact]
    public void A_waiter_calls_its_function_with_the_parameter_once_the_wait_has_passed()
    {
        var waiter = new SceneObject("waiter").AddComponent<LuaWaiter>();
        _world.lua.SetGlobal("waiter", waiter);
        _world.Eval("""
            calls = {}
            waiter:ExecuteWhen(WaitForSeconds(0.5), function(p) calls[#calls + 1] = p end, "timed")
            waiter:ExecuteWhen(nil, function(p) calls[#calls + 1] = p end, "next frame")
            local handle = LuaManager.LoadBundles(nil)
            waiter:ExecuteWhen(handle, function(p) calls[#calls + 1] = p .. (handle.isDone and " after load" or "") end, "routine")
            waiter:ExecuteWhen(nil, function() error("waited badly") end, nil)
            local bytes, same = "\255\0\128", {}
            waiter:ExecuteWhen(nil, function(p) bytesKept = p == bytes end, bytes)
            waiter:ExecuteWhen(nil, function(p) tableKept = p == same end, same)
            """);

        _world.engine.Step();
        Assert.Equal("next frame", _world.Eval("return calls[1]"));
        // Any value crosses unchanged: a byte string that is no UTF-8 as well as a table.
        Assert.Equal(true, _world.Eval("return bytesKept and tableKept"));
        Assert.Contains(_log.entries, e => e.message.StartsWith("Lua error in a LuaWaiter callback: test:6: waited badly", StringComparison.Ordinal)
            && e.stackTrace.Contains("stack traceback:", StringComparison.Ordinal));
        // With the step above this makes 20 frames, which must still fall short of the half
        // second.
        _world.engine.Step(19);
        Assert.Equal(false, _world.Eval("for _, c in ipairs(calls) do if c == 'timed' then return true end end return false"));

        // The failing callback and the two comparing ones add nothing to calls, so three is the
        // full count. The load and the timer may finish in either order, hence the sorting.
        _world.engine.RunUntilReal(() => _world.Eval("return #calls") is 3L, what: "waits");
        Assert.Equal(true, _world.Eval("local s = {calls[2], calls[3]} table.sort(s) return s[1] == 'routine after load' and s[2] == 'timed'"));
    }

    /// <summary>
    /// A url without the plug scheme gives an empty plugin and comes back whole as the path; a plug
    /// url with no path throws.
    /// </summary>
    [Fact]
    public void Plugin_urls_split_at_the_plugin_and_the_file_check_takes_dotted_names()
    {
        LuaPluginUtil.ExtractUrl("plug://game/ui.login.lua", out var plug, out var path);
        Assert.Equal(("game", "ui.login.lua"), (plug, path));
        LuaPluginUtil.ExtractUrl("http://host/x", out plug, out path);
        Assert.Equal(("", "http://host/x"), (plug, path));
        Assert.Throws<ArgumentException>(() => LuaPluginUtil.ExtractUrl("plug://game", out _, out _));

        // Dots before the extension stand for folders: ui.login.lua finds ui/login.lua.txt, and so
        // does ui.login.txt.
        Assert.True(LuaPluginUtil.ExistFile("plug://game/ui.login.lua"));
        Assert.True(LuaPluginUtil.ExistFile("game", "ui.login.txt"));
        Assert.False(LuaPluginUtil.ExistFile("plug://game/ui.logout.lua"));
        Assert.False(LuaPluginUtil.ExistFile("game/ui.login.lua"));
        // Lua receives the two out parameters as results. The debug flag is static, so it would
        // outlast this test if PluginWorld did not reset it on disposal.
        Assert.Equal(true, _world.Eval("""
            local plug, path = LuaPluginUtil.ExtractUrl("plug://game/Hero")
            LuaPluginUtil.debug = true
            return plug == "game" and path == "Hero" and LuaPluginUtil.ExistFile(plug, path) and LuaPluginUtil.debug
            """));
        Assert.True(LuaPluginUtil.debug);
    }

    /// <summary>
    /// Each list gets one entry first, so index 0 exists and only the nil can be the reason for
    /// refusal. The lookups afterwards prove that the entry was not overwritten.
    /// </summary>
    [Theory]
    [InlineData("transforms.transformList:Add(nil)")]
    [InlineData("transforms.transformList[0] = nil")]
    [InlineData("attacher.behaviourList:Add(nil)")]
    [InlineData("attacher.behaviourList[0] = nil")]
    public void Scripts_cannot_put_nil_into_the_attachers_lists(string code)
    {
        var transforms = new SceneObject("transforms").AddComponent<TransformAttacher>();
        var attacher = new SceneObject("attacher").AddComponent<BehaviourAttacher>();
        transforms.AddTransform(transforms.transform);
        attacher.AddBehaviour(attacher);
        _world.lua.SetGlobal("transforms", transforms);
        _world.lua.SetGlobal("attacher", attacher);

        var refused = Assert.Throws<LuaException>(() => _world.Eval(code));

        Assert.Contains("got nil", refused.Message);
        Assert.Same(transforms.transform, transforms.FindTransformByName("transforms"));
        Assert.Same(attacher, attacher.FindBehaviourByName("attacher"));
    }

    /// <summary>
    /// A setter must refuse nil before storing it: the old name and the non-null lists and settings
    /// are checked after the exception.
    /// </summary>
    [Theory]
    [InlineData("holder.sceneObject.name = nil")]
    [InlineData("holder.name = nil")]
    [InlineData("holder.behaviourList = nil")]
    [InlineData("transforms.transformList = nil")]
    [InlineData("LuaManager.Instance.pluginSearchPathInEditor = nil")]
    [InlineData("LuaManager.Instance.autoBootPlugin = nil")]
    public void Scripts_cannot_set_nil_where_the_host_keeps_no_null(string code)
    {
        var holder = new SceneObject("holder").AddComponent<BehaviourAttacher>();
        var transforms = holder.sceneObject.AddComponent<TransformAttacher>();
        _world.lua.SetGlobal("holder", holder);
        _world.lua.SetGlobal("transforms", transforms);

        var refused = Assert.Throws<LuaException>(() => _world.Eval(code));

        Assert.Contains("got nil", refused.Message);
        Assert.Equal("holder", holder.name);
        Assert.NotNull(holder.behaviourList);
        Assert.NotNull(transforms.transformList);
        Assert.NotNull(LuaManager.Instance.pluginSearchPathInEditor);
        Assert.NotNull(LuaManager.Instance.autoBootPlugin);
    }

    [Fact]
    public void Attachers_find_the_first_entry_by_object_name_and_hand_out_copies()
    {
        var attacher = new SceneObject("attacher").AddComponent<BehaviourAttacher>();
        var first = new SceneObject("item").AddComponent<LuaWaiter>();
        var second = new SceneObject("item").AddComponent<LuaWaiter>();
        var other = new SceneObject("other").AddComponent<LuaWaiter>();
        // The list holds first twice. Removal takes only the earliest occurrence and leaves other,
        // second, first, so a search for "item" then reaches second.
        attacher.behaviourList.AddRange([first, other, second, first]);

        Assert.Same(first, attacher.FindBehaviourByName("item"));
        attacher.RemoveBehaviour(first);
        Assert.Equal([other, second, first], attacher.behaviourArray);
        Assert.Same(second, attacher.FindBehaviourByName("item"));
        Assert.Null(attacher.FindBehaviourByName("Item"));
        // Writing to the returned array must not reach the list, whose entry 0 is still other.
        attacher.behaviourArray[0] = first;
        Assert.Same(other, attacher.behaviourList[0]);

        var transforms = new SceneObject("transforms").AddComponent<TransformAttacher>();
        transforms.AddTransform(first.transform);
        transforms.AddTransform(other.transform);
        _world.lua.SetGlobal("transforms", transforms);
        Assert.Equal(true, _world.Eval("""
            local found = transforms:FindTransformByName("other")
            transforms:RemoveTransfrom(found)
            return found.sceneObject.name == "other" and transforms.transformArray.Length == 1
              and transforms:FindTransformByName("other") == nil and transforms.transformList.Count == 1
            """));
        transforms.RemoveAll();
        Assert.Empty(transforms.transformArray);
    }
}
