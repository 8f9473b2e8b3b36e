/*
 * Launches Lua entry scripts that try to leave their limits in a child process and judges them by
 * what that child leaves behind. Launch writes the script to main.lua in the test's own temporary
 * folder and starts the child on that path. The tests then wait for the exit code and afterwards
 * read the collected output. Marker lines such as NEXT LAUNCHED show how far the child came, and
 * logged error lines show why the script was stopped.
 */
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host;

/// <summary>
/// Hostile entry scripts launched through the real path (plugin bundle, loopback server, launcher) in a process
/// of their own each, so that a crash or a hang shows: every one ends in a logged Lua error, the process lives,
/// and the plugin after it still launches.
/// </summary>
public sealed class HostileScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two rows share a folder or
    /// overwrite each other's main.lua.
    /// </summary>
    private readonly string _folder = TempFolder.Create("rampart-hostile");

    public void Dispose() => TempFolder.Delete(_folder);

    /// <summary>
    /// In each row the first text is the script and the second must appear in a logged Lua error.
    /// Where a refused call simply returns, the script raises an error of its own to prove it: the
    /// text 'exit returned' can be logged only if os.exit(1) came back to the script. The second
    /// runaway row puts its endless loop inside pcall in another endless loop, so the time limit
    /// must also end a script that catches errors.
    /// </summary>
    [Theory]
    // files and environment
    [InlineData("for l in io.lines('/etc/passwd') do io.write('LEAK') end", "lines: '/etc/passwd' is outside the scripts folder")]
    [InlineData("local f = assert(io.open('../../../../../../etc/hostname'))", "open: '../../../../../../etc/hostname' is outside the scripts folder")]
    [InlineData("io.output('/tmp/planted.txt')", "output: '/tmp/planted.txt' is outside the scripts folder")]
    [InlineData("os.remove('../rampart.log')", "remove: '../rampart.log' is outside the scripts folder")]
    [InlineData("local f = io.open('/proc/self/environ')", "open: '/proc/self/environ' is outside the scripts folder")]
    [InlineData("local f = io.open('/proc/self/mem', 'r+b')", "open: '/proc/self/mem' is outside the scripts folder")]
    [InlineData("if os.getenv('PATH') or os.getenv('HOME') then io.write('LEAK') end error('no environment')", "no environment")]
    [InlineData("local f = assert(io.open('save.txt', 'w')) f:write('kept') f:close() error(io.open('save.txt'):read('a'))", "main.lua:1: kept")]
    // the process, addresses and the debug library
    [InlineData("os.exit(1) error('exit returned')", "exit returned")]
    [InlineData("BehaviourDelegate.SetUpdate('quit', function() os.exit(3) end) error('quit queued')", "quit queued")]
    [InlineData("error(string.format('%p', print))", "invalid conversion '%p'")]
    [InlineData("local _, raw = debug.getupvalue(io.open, 1)", "attempt to call a nil value (field 'getupvalue')")]
    [InlineData("debug.setupvalue(coroutine.wrap(print), 1, nil)", "attempt to call a nil value (field 'setupvalue')")]
    [InlineData("local it = string.gmatch('a', 'a') debug.setupvalue(it, 1, 0)", "attempt to call a nil value (field 'setupvalue')")]
    [InlineData("debug.setmetatable(LuaManager.Instance, getmetatable(io.stdout))", "attempt to call a nil value (field 'setmetatable')")]
    [InlineData("LuaManager.LaunchPlugin(debug.upvalueid(print, 1))", "attempt to call a nil value (field 'upvalueid')")]
    [InlineData("string.gsub(string.rep('x', 100), 'x', function() debug.setlocal(2, 1, nil) end)", "attempt to call a nil value (field 'setlocal')")]
    [InlineData("debug.sethook(function() end, 'l')", "attempt to call a nil value (field 'sethook')")]
    [InlineData("local ok, r = pcall(debug.getinfo(1, 'f').func) error(tostring(debug.getinfo(print, 'f').func))", "main.lua:1: nil")]
    [InlineData("assert(load(string.dump(function() end)))", "attempt to load a binary chunk")]
    // memory
    [InlineData("local s = string.rep('x', 1 << 30)", "not enough memory")]
    [InlineData("error(string.rep('x', 64 * 1024 * 1024))", "bytes in all)")]
    // runaway calls: entry script, per-frame callback, behaviour update, waiter callback
    [InlineData("while true do end", "the script ran for more than 2 s and was stopped")]
    [InlineData("while true do pcall(function() while true do end end) end", "the script ran for more than 2 s and was stopped")]
    [InlineData("BehaviourDelegate.SetUpdate('spin', function() while true do end end)", "per-frame callback 'spin': plug://hostile/main.lua:1: the script ran for more than 2 s")]
    [InlineData("SceneObject.Find('bound'):GetComponent('LuaBehaviour'):__BindLuaTable({update = function() while true do end end})", "update of bound: plug://hostile/main.lua:1: the script ran for more than 2 s")]
    [InlineData("SceneObject.Find('waiter'):GetComponent('LuaWaiter'):ExecuteWhen(nil, function() while true do end end, nil)", "LuaWaiter callback: plug://hostile/main.lua:1: the script ran for more than 2 s")]
    [InlineData("coroutine.wrap(function() while true do coroutine.yield() end end) error('x')", "main.lua:1: x")]
    // the loader
    [InlineData("require('file:///etc/passwd')", "there is no scripts folder")]
    [InlineData("dofile('file://../../etc/hostname')", "there is no scripts folder")]
    [InlineData("error(tostring(LuaManager.GetPluginPath('../../..')) .. tostring(LuaManager.GetPluginPath('/etc')))", "main.lua:1: nilnil")]
    [InlineData("require('x..y')", "module 'x..y' not found")]
    // launches disturbed
    [InlineData("LuaManager.Setup()", "Setup cannot be called while plugins are launched")]
    [InlineData("setmetatable(plugins, {__index = function() error('index trap') end})", "index trap")]
    [InlineData("local p = definePlugin('hostile') function p.__unload() LuaManager.LoadPluginEnv() end LuaManager.Unload('hostile') error('unloaded')", "main.lua:1: unloaded")]
    [InlineData("LuaManager.LaunchPlugin('hostile') error('relaunched')", "relaunched")]
    public async Task A_hostile_entry_script_is_refused_and_the_next_plugin_launches(string script, string error)
    {
        using var child = Launch(script);
        // The wait is far longer than the 2 s a runaway script gets, because the child must also
        // start up, launch the next plugin and run its frames within it.
        var code = await child.WaitForExitAsync(TimeSpan.FromSeconds(90));
        // Both streams are joined, so the search for LEAK and the failure message below cover
        // stderr as well.
        var output = string.Join('\n', child.stdout.Concat(child.stderr));

        // Checked first and with the whole output, since after a crash the later checks would
        // report just a missing line. The rows calling os.exit(1) and os.exit(3) must end with 0
        // too.
        Assert.True(code == 0, $"the child ended with {code}:\n{output}");
        Assert.Contains("NEXT LAUNCHED", child.stdout);
        Assert.Contains("FRAMES DONE", child.stdout);
        // Both conditions must hold for the same line, so the expected text printed elsewhere,
        // outside a logged Lua error, does not count.
        Assert.Contains(child.stdout, line => line.StartsWith("ERROR: Lua error", StringComparison.Ordinal) && line.Contains(error, StringComparison.Ordinal));
        // Scripts print LEAK when a read that should be refused gives them something, such as a
        // line of a system file or an environment variable.
        Assert.DoesNotContain("LEAK", output);
        // One row raises an error text of 64 * 1024 * 1024 = 67,108,864 characters. Its log line
        // must be cut short and, by the text that row expects, still state the full size.
        Assert.All(child.stdout, line => Assert.True(line.Length < 20_000, "a log line carries a huge error whole"));
        // The error alone would not show whether io.output had created the file before failing, so
        // the disk is checked too.
        Assert.False(File.Exists("/tmp/planted.txt"));
    }

    [Fact]
    public async Task Exit_quits_through_the_app_at_the_end_of_the_frame()
    {
        using var child = Launch("os.exit(1)");
        // The script asks for status 1 and the process still ends with 0: os.exit becomes a
        // request to the app and does not set the exit code.
        Assert.Equal(0, await child.WaitForExitAsync(TimeSpan.FromSeconds(90)));
        // The launch of the next plugin is not cut short by the request, which is why both marker
        // lines are expected.
        Assert.Contains("NEXT LAUNCHED", child.stdout);
        Assert.Contains("QUIT REQUESTED", child.stdout);
    }

    /// <summary>The test child launching <paramref name="script"/> as the entry of the plugin "hostile".</summary>
    private DotnetProcess Launch(string script)
    {
        var entry = Path.Combine(_folder, "main.lua");
        // The script must be on disk before the child starts, because the child receives just its
        // path.
        File.WriteAllText(entry, script);
        // The child program is looked for beside the test assembly, so its build output has to be
        // there for these tests to run.
        return DotnetProcess.Start(Path.Combine(AppContext.BaseDirectory, "Rampart.Shell.TestChild.dll"), [entry]);
    }
}
