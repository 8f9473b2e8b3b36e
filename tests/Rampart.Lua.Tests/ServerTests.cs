/*
 * Exercises a LuaServer from C#: staged initialisation, starting script files, errors, table and
 * function references, and the closed state. The constructor points the static
 * LuaServer.FileLoader at an in-memory dictionary, so a test supplies a script by putting text
 * into files, and loaded keeps the requested names in order. Dispose clears that static again, so
 * tests sharing the hook must not overlap. Tests that need a ready server get it from
 * Servers.Create; the two about initialisation step a bare LuaServer themselves.
 */
using System.Text;

namespace Rampart.Lua.Tests;

public sealed class ServerTests : IDisposable
{
    private readonly Dictionary<string, string> files = [];
    private readonly List<string> loaded = [];

    public ServerTests()
    {
        // The name is recorded before the lookup, so failed requests count too. Null means the
        // file does not exist, an exception that it cannot be read; the error tests below expect
        // different messages for the two.
        LuaServer.FileLoader = name =>
        {
            loaded.Add(name);
            if (name == "unreadable")
            {
                throw new IOException("disk on fire");
            }
            return files.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        };
    }

    public void Dispose() => LuaServer.FileLoader = null;

    [Fact]
    public void Initialisation_completes_on_a_later_step_with_progress()
    {
        using var server = new LuaServer();
        var progress = new List<float>();
        var completions = 0;
        // With a zero budget a Step does one unit of work. Two registrations plus one unit that
        // precedes them make three, hence three frames and progress of 1/3, 2/3 and 1.
        var options = new LuaInitOptions { FrameBudget = TimeSpan.Zero };
        options.Registrations.Add(_ => { });
        options.Registrations.Add(_ => { });
        server.BeginInit(options, progress.Add, () => completions++);
        Assert.False(server.IsInitialized);
        var frames = 0;
        while (!server.IsInitialized && frames < 10)
        {
            server.Step();
            frames++;
        }
        Assert.Equal(3, frames);
        Assert.Equal(1, completions);
        Assert.Equal([1f / 3, 2f / 3, 1f], progress);
        server.Step();
        Assert.Equal(1, completions);
        Assert.Throws<InvalidOperationException>(() => server.BeginInit());
    }

    [Fact]
    public void A_failing_registration_stops_initialisation_with_its_cause()
    {
        using var server = new LuaServer();
        var completed = false;
        var options = new LuaInitOptions { FrameBudget = TimeSpan.Zero };
        // The body takes a string where a method of this class needs a ServerTests first, so the
        // registration throws. One registration makes two steps: the first Step passes and the
        // second fails.
        options.Registrations.Add(r => r.Class<ServerTests>("Bad").Method("Nope", (string s) => s));
        server.BeginInit(options, complete: () => completed = true);
        server.Step();
        var error = Assert.Throws<InvalidOperationException>(server.Step);
        Assert.Equal("Lua initialisation failed at step 2 of 2: method 'Bad.Nope' must take the ServerTests as its first parameter (Parameter 'body')", error.Message);
        // The failure is thrown once: a later Step returns quietly, but the server stays
        // uninitialised and the completion callback does not run.
        server.Step();
        Assert.False(server.IsInitialized);
        Assert.False(completed);
    }

    [Fact]
    public void Start_runs_the_file_and_returns_what_its_main_returns()
    {
        using var server = Servers.Create();
        files["plug://game/main.lua"] = "started = true function main() return 'from main' end";
        files["plain.lua"] = "plain = 1";
        Assert.Equal("from main", server.Start("plug://game/main.lua"));
        Assert.Equal(true, server.GetGlobal("started"));
        // main from the first file is still a global here, yet this file defines none, so the
        // result is null and the old main is not run in its place.
        Assert.Null(server.Start("plain.lua"));
        Assert.Equal(1L, server.GetGlobal("plain"));
        files["failing.lua"] = "error('bad file')";
        Assert.Throws<LuaException>(() => server.Start("failing.lua"));
        // A file that fails must leave the earlier main in place.
        Assert.Equal("from main", ((LuaFunction)server.GetGlobal("main")!).Call()[0]);
    }

    [Fact]
    public void A_start_calls_only_the_main_its_own_file_defined()
    {
        LuaServer? running = null;
        using var server = Servers.Create(r => r.Class<ServerTests>("Host")
            .Static("Launch", (string name) => { running!.Start(name); })
            .Static("Bytes", (string name) => running!.StartForLua(name)));
        running = server;
        // An entry without main that launches a plugin whose entry has one: that main runs once, by its own start.
        files["plug://outer/main.lua"] = "Host.Launch('plug://inner/main.lua')";
        files["plug://inner/main.lua"] = "function main() mains = (mains or 0) + 1 return 'inner' end";
        Assert.Null(server.Start("plug://outer/main.lua"));
        Assert.Equal(1L, server.GetGlobal("mains"));
        // Here the nested start comes first and the outer main is defined after it. Inner's main
        // raises mains from 1 to 2, and the outer start still returns its own 'late'.
        files["plug://late/main.lua"] = "Host.Launch('plug://inner/main.lua') function main() return 'late' end";
        Assert.Equal("late", server.Start("plug://late/main.lua"));
        Assert.Equal(2L, server.GetGlobal("mains"));

        // A result that goes back to Lua keeps its bytes.
        files["bytes.lua"] = "function main() return '\\255\\0\\128' end";
        Assert.Equal(true, server.Eval("return Host.Bytes('bytes.lua') == '\\255\\0\\128'"));
        files["plain.lua"] = "plain = 1";
        Assert.Null(server.StartForLua("plain.lua"));
    }

    [Fact]
    public void Start_finds_main_under_strict_globals()
    {
        using var server = Servers.Create();
        // The usual strict mode: globals are declared by assigning them in a main chunk; reading an undeclared
        // one or assigning it from a function is an error, except from C.
        server.DoString("""
            local declared, getinfo, rawset, error = {}, debug.getinfo, rawset, error
            setmetatable(_G, {
              __newindex = function(t, k, v)
                local what = getinfo(2, 'S').what
                if not declared[k] and what ~= 'main' and what ~= 'C' then error("assign to undeclared variable '" .. k .. "'", 2) end
                declared[k] = true
                rawset(t, k, v)
              end,
              __index = function(_, k)
                if not declared[k] and getinfo(2, 'S').what ~= 'C' then error("variable '" .. k .. "' is not declared", 2) end
              end,
            })
            """);
        files["plain.lua"] = "plain = 1";
        files["plug://game/main.lua"] = "function main() return 'from main' end";
        // main is not declared yet, so looking for it from a Lua function would raise the strict
        // error. The third start, with main declared, must also return null and leave both globals
        // usable.
        Assert.Null(server.Start("plain.lua"));
        Assert.Equal("from main", server.Start("plug://game/main.lua"));
        Assert.Null(server.Start("plain.lua"));
        Assert.Equal(true, server.Eval("return plain == 1 and main() == 'from main'"));
    }

    [Fact]
    public void Require_loadfile_and_dofile_go_through_the_loader_hook()
    {
        using var server = Servers.Create();
        files["ui.login"] = "return {name = 'login'}";
        files["data"] = "return 5";
        // ui.login appears once in loaded because require caches the module, while dofile and
        // loadfile each read data again. Both give 5, so the text is 'login', ' once', '5' and '5'
        // joined.
        files["LuaEnv/plugin.txt"] = """
            local login = require 'ui.login'
            local again = require 'ui.login'
            function main() return login.name .. (login == again and ' once' or ' twice') .. dofile('data') .. loadfile('data')() end
            """;
        Assert.Equal("login once55", server.Start("LuaEnv/plugin.txt"));
        Assert.Equal(["LuaEnv/plugin.txt", "ui.login", "data", "data"], loaded);
    }

    /// <summary>
    /// A null from the hook reads as not found, while an exception's text is carried into the Lua
    /// error. The broken module has its own name as chunk name, hence 'broken:1:'.
    /// </summary>
    [Theory]
    [InlineData("require 'missing'", "no file 'missing' in the file loader")]
    [InlineData("require 'broken'", "error loading module 'broken' from the file loader:\n\tbroken:1:")]
    [InlineData("assert(loadfile('missing'))", "cannot open missing: not found by the file loader")]
    [InlineData("require 'unreadable'", "error loading module 'unreadable' from the file loader:\n\tfile loader: disk on fire")]
    [InlineData("dofile('unreadable')", "chunk:1: cannot open unreadable: file loader: disk on fire")]
    public void Missing_and_broken_files_are_clear_errors(string code, string message)
    {
        using var server = Servers.Create();
        files["broken"] = "this is not lua";
        var error = Assert.Throws<LuaException>(() => server.DoString(code));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_script_error_carries_the_chunk_name_and_the_traceback()
    {
        using var server = Servers.Create();
        files["plug://game/main.lua"] = "local function inner() error('boom') end\nfunction main() inner() end";
        var error = Assert.Throws<LuaException>(() => server.Start("plug://game/main.lua"));
        Assert.Equal("plug://game/main.lua:1: boom", error.Message);
        Assert.Contains("plug://game/main.lua:2: in function 'main'", error.LuaTraceback);
        Assert.Contains("plug://game/main.lua:1: in ", error.LuaTraceback);
        Assert.Throws<LuaException>(() => server.Start("nowhere.lua"));
    }

    [Fact]
    public void Tables_are_read_written_and_walked_from_CSharp()
    {
        using var server = Servers.Create();
        server.DoString("""
            local Base = {greet = function() return 'hi' end}
            plugins = setmetatable({game = {count = 2, 'first'}}, {})
            object = setmetatable({}, {__index = Base})
            """);
        var plugins = Assert.IsType<LuaTable>(server.GetGlobal("plugins"));
        var game = plugins.Get<LuaTable>("game");
        Assert.Equal(2L, game["count"]);
        Assert.Equal("first", game[1]);
        game["count"] = 3.5;
        game["name"] = "Game";
        plugins["other"] = null;
        Assert.Equal(3.5, server.Eval("return plugins.game.count"));
        // Three entries: 'first' at index 1, count, and the added name. Integer keys come back as
        // long, so the array entry is found under 1L and would not be under an int 1.
        var pairs = game.Pairs().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(3, pairs.Count);
        Assert.Equal("Game", pairs["name"]);
        Assert.Equal("first", pairs[1L]);
        // Reads go through metamethods, as behaviours looking up methods of instances need.
        var greet = ((LuaTable)server.GetGlobal("object")!).Get<LuaFunction>("greet");
        Assert.Equal("hi", greet.Invoke<string>());
        Assert.Throws<InvalidCastException>(() => game.Get<LuaTable>("count"));
    }

    [Fact]
    public void Functions_are_called_with_values_and_return_results()
    {
        using var server = Servers.Create();
        server.DoString("function f(...) return select('#', ...), ... end function fail() error('nope') end");
        var f = (LuaFunction)server.GetGlobal("f")!;
        var results = f.Call(1, "two", null, true, new byte[] { 0, 255 });
        // f puts the argument count first, so null is counted and keeps its place, and the int 1
        // comes back as a long. The slice leaves out the sixth result, the byte array.
        Assert.Equal([5L, 1L, "two", null, true], results[..5]);
        Assert.Equal(2L, f.Invoke<int, int, long>(10, 20));
        var table = server.NewTable();
        table["x"] = 1;
        Assert.True(((LuaTable)f.Call(table)[1]!).SameValueAs(table));
        var error = Assert.Throws<LuaException>(() => ((LuaFunction)server.GetGlobal("fail")!).Run());
        Assert.Equal("chunk:1: nope", error.Message);
    }

    [Fact]
    public void References_dropped_by_CSharp_are_released_on_the_Lua_thread()
    {
        using var server = Servers.Create();
        server.DoString("weak = setmetatable({}, {__mode = 'v'}) weak[1] = {}");
        HoldAndDrop(server);
        // The order matters: collection and finalizers let go of the C# reference, Step gives the
        // release its turn on the Lua thread, and the Lua collection can then clear the weak
        // entry.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        server.Step();
        server.FullGC();
        Assert.Equal(true, server.Eval("return weak[1] == nil"));
    }

    /// <summary>
    /// Kept in its own method so that no local of the test still refers to the table when the
    /// collector runs.
    /// </summary>
    private static void HoldAndDrop(LuaServer server) => _ = ((LuaTable)server.Eval("return weak")!)[1];

    [Fact]
    public void A_closed_state_refuses_its_references_instead_of_crashing()
    {
        var server = Servers.Create();
        var f = (LuaFunction)server.Eval("return function() return 1 end")!;
        var t = server.NewTable();
        server.Dispose();
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => t["x"] = 1);
        Assert.Throws<ObjectDisposedException>(() => server.DoString("return 1"));
        // Unlike use, clean-up after the state is closed does not throw, so a reference or a frame
        // loop may outlive the server.
        f.Dispose();
        server.Step();
    }

    [Fact]
    public void A_callback_kept_by_CSharp_is_never_called_after_its_state_is_gone()
    {
        var server = Servers.Create(Fixtures.Surface.Register);
        var probe = (Fixtures.Probe)server.Eval("local p = Probe() p.OnValue = function(v) hits = (hits or 0) + v end p:Fire(1) return p")!;
        probe.Fire(2);
        Assert.Equal(3L, server.GetGlobal("hits"));
        server.Dispose();
        Assert.Throws<ObjectDisposedException>(() => probe.Fire(3));
    }

    [Fact]
    public void Full_collection_frees_garbage()
    {
        using var server = Servers.Create();
        server.DoString("junk = {} for i = 1, 100000 do junk[i] = {i} end junk = nil");
        // The count is in kilobytes and may have a fraction; math.floor makes it an integer, which
        // the cast to long needs.
        var before = (long)server.Eval("return math.floor(collectgarbage('count'))")!;
        server.FullGC();
        var after = (long)server.Eval("return math.floor(collectgarbage('count'))")!;
        Assert.True(after < before / 2, $"{after} KB after, {before} KB before");
    }
}
