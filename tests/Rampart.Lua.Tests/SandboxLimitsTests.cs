using Rampart.Lua.Tests.Fixtures;
using Rampart.Testing;

namespace Rampart.Lua.Tests;

/// <summary>The file functions reach only the scripts folder; os.exit goes through the app's quit.</summary>
public sealed class ScriptFolderTests : IDisposable
{
    private readonly DirectoryInfo outside = Directory.CreateTempSubdirectory("rampart-lua-files");
    private readonly string scripts;
    private readonly LuaServer server;
    private int quits;

    public ScriptFolderTests()
    {
        scripts = Path.Combine(outside.FullName, "scripts");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(outside.FullName, "secret.txt"), "secret");
        File.CreateSymbolicLink(Path.Combine(scripts, "secret-link.txt"), Path.Combine(outside.FullName, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(scripts, "up"), outside.FullName);
        server = Servers.Create(new LuaInitOptions { FrameBudget = TimeSpan.Zero, ScriptFilesFolder = scripts, Quit = () => quits++ });
    }

    public void Dispose()
    {
        server.Dispose();
        outside.Delete(recursive: true);
    }

    [Theory]
    [InlineData("io.open('../secret.txt')", "open: '../secret.txt' is outside the scripts folder")]
    [InlineData("io.open('/etc/passwd')", "open: '/etc/passwd' is outside the scripts folder")]
    [InlineData("io.open('a/../../planted.txt', 'w')", "open: 'a/../../planted.txt' is outside the scripts folder")]
    [InlineData("io.open('secret-link.txt')", "open: 'secret-link.txt' goes through a link")]
    [InlineData("io.open('up/planted.txt', 'w')", "open: 'up/planted.txt' goes through a link")]
    [InlineData("io.open('')", "open: '' is not a file name")]
    [InlineData("io.open(42)", "bad argument #1 to 'open' (string expected, got number)")]
    [InlineData("for l in io.lines('../secret.txt') do end", "lines: '../secret.txt' is outside")]
    [InlineData("io.input('/proc/self/environ')", "input: '/proc/self/environ' is outside")]
    [InlineData("io.output('/proc/self/mem')", "output: '/proc/self/mem' is outside")]
    [InlineData("os.remove('../secret.txt')", "remove: '../secret.txt' is outside")]
    [InlineData("os.rename('save.txt', '../planted.txt')", "rename: '../planted.txt' is outside")]
    public void Paths_that_leave_the_folder_are_errors_at_the_scripts_line(string code, string message)
    {
        var error = Assert.Throws<LuaException>(() => server.DoString(code));
        Assert.StartsWith("chunk:1: ", error.Message);
        Assert.Contains(message, error.Message);
        Assert.Equal("secret", File.ReadAllText(Path.Combine(outside.FullName, "secret.txt")));
        Assert.False(File.Exists(Path.Combine(outside.FullName, "planted.txt")));
    }

    [Fact]
    public void Files_inside_the_folder_work_and_failures_name_them_relative_to_it()
    {
        var result = server.Eval("""
            local f = assert(io.open('save.txt', 'w'))
            f:write('line 1\nline 2\n')
            f:close()
            local lines = {}
            for l in io.lines('save.txt') do lines[#lines + 1] = l end
            assert(os.rename('save.txt', 'kept.txt'))
            io.input('kept.txt')
            local first = io.read('l')
            io.input():close()
            local _, missing = io.open('nowhere.txt')
            local ok, gone = pcall(io.lines, 'nowhere.txt')
            assert(os.remove('kept.txt'))
            return table.concat(lines, ',') .. '|' .. first .. '|' .. missing .. '|' .. gone
            """);
        Assert.Equal("line 1,line 2|line 1|nowhere.txt: No such file or directory|cannot open file 'nowhere.txt' (No such file or directory)", result);
        Assert.Equal(["secret-link.txt", "up"], Directory.GetFileSystemEntries(scripts).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Exit_asks_the_app_to_quit_and_returns()
    {
        Assert.Equal("after", server.Eval("os.exit(3) return 'after'"));
        Assert.Equal(1, quits);
    }
}

/// <summary>
/// A call that runs past the limit is stopped by a Lua error where it runs; the state goes on. The limit is measured
/// on the test's clock, so whether a call is stopped never depends on the machine's speed.
/// </summary>
public sealed class WatchdogTests : IDisposable
{
    private readonly ManualTimeProvider clock = new();
    private readonly LuaServer server;

    public WatchdogTests()
    {
        var options = new LuaInitOptions { FrameBudget = TimeSpan.Zero, CallTimeLimit = TimeSpan.FromMilliseconds(200), Time = clock };
        // Lets a script move the clock on from within its own call.
        options.Registrations.Add(r => r.Class<ManualTimeProvider>("Clock")
            .Static("Advance", (int milliseconds) => clock.Advance(TimeSpan.FromMilliseconds(milliseconds))));
        server = Servers.Create(options, Surface.Register);
    }

    public void Dispose() => server.Dispose();

    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do xpcall(function() while true do end end, function(m) return m end) end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("local ok, e = coroutine.resume(coroutine.create(function() while true do end end)) error(e, 0)")]
    [InlineData("local co = coroutine.wrap(function() while true do coroutine.yield() end end) while true do co() end")]
    [InlineData("local p = Probe() p.OnValue = function() while true do end end p:Fire(1)")]
    public void A_runaway_call_is_stopped_once_the_clock_passes_the_limit(string code)
    {
        var error = WhileTheClockRuns(() => Assert.Throws<LuaException>(() => server.DoString(code)));
        Assert.Contains("the script ran for more than 0.2 s and was stopped", error.Message);
        Assert.Contains("chunk:1:", error.Message);
        // Threads the watchdog switched on calm down by themselves: the next calls run to their end, however long
        // the machine takes over them, while the clock stands still.
        Assert.Equal(3L, server.Eval("local n = 0 for i = 1, 2000000 do n = n + 1 end return 3"));
        Assert.Equal(true, server.Eval("local co = coroutine.wrap(function() for i = 1, 1000000 do end return true end) return co()"));
    }

    [Fact]
    public void A_call_is_stopped_by_the_clock_moving_within_it_and_each_call_has_its_own_limit()
    {
        // Real time past the limit counts for nothing while the clock stands still.
        Assert.Equal(true, server.Eval("local t = os.clock() while os.clock() - t < 0.3 do end return true"));
        // Each call moves the clock on by three quarters of the limit, forty calls six seconds in all: none is stopped.
        var step = (LuaFunction)server.Eval("return function() for i = 1, 15 do Clock.Advance(10) end end")!;
        for (var i = 0; i < 40; i++)
        {
            step.Run();
        }
        var error = Assert.Throws<LuaException>(() => server.DoString("while true do Clock.Advance(10) end"));
        Assert.Contains("the script ran for more than 0.2 s and was stopped", error.Message);
    }

    /// <summary>
    /// Runs <paramref name="call"/> on this thread while another moves the clock on, a sample period at a time.
    /// </summary>
    private T WhileTheClockRuns<T>(Func<T> call)
    {
        using var stop = new CancellationTokenSource();
        var hand = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                clock.Advance(TimeSpan.FromMilliseconds(20));
                // Paces the hand so that the samples it sets off keep up; the outcome does not depend on the pace.
                Thread.Sleep(1);
            }
        });
        hand.Start();
        try
        {
            return call();
        }
        finally
        {
            stop.Cancel();
            hand.Join();
        }
    }
}

/// <summary>Memory runs out in Lua, never under a C# frame; the state stays usable.</summary>
public sealed class MemoryLimitTests : IDisposable
{
    private readonly LuaServer server = Servers.Create(
        new LuaInitOptions { FrameBudget = TimeSpan.Zero, MemoryLimit = 24L << 20 }, Surface.Register);

    public void Dispose() => server.Dispose();

    [Theory]
    [InlineData("local s = string.rep('x', 64 * 1024 * 1024)")]
    [InlineData("local t = {} while true do t[#t + 1] = {i = #t} end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = Dog('dog ' .. i) end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = Probe.Reverse(string.rep('ab', 1000) .. i) end")]
    [InlineData("local t, p = {}, Probe() p.OnValue = function(v) t[#t + 1] = string.rep('v', 100) .. v end for i = 1, 1e9 do p:Fire(i) end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = coroutine.wrap(function() return Dog('c' .. i) end)() end")]
    public void Running_out_is_a_Lua_error(string code)
    {
        var error = Assert.Throws<LuaException>(() => server.DoString(code));
        Assert.Contains("not enough memory", error.Message);
        server.FullGC();
        Assert.Equal("after", server.Eval("return Dog('after').Name"));
    }
}
