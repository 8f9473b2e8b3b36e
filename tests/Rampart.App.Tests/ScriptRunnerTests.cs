using Rampart.Testing;

namespace Rampart.App.Tests;

/// <summary>The script runner as game teams use it: a process of its own, its output and its exit status.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly string _folder = TempFolder.Create("rampart-runner");

    public void Dispose() => TempFolder.Delete(_folder);

    private string Script(string name, string source)
    {
        var path = Path.Combine(_folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
        return path;
    }

    private async Task<(int code, IReadOnlyList<string> stdout, IReadOnlyList<string> stderr)> RunScript(string file, params string[] args)
    {
        using var run = DotnetProcess.Start(Path.Combine(AppContext.BaseDirectory, "Rampart.dll"),
            ["--script", file, "--data-dir", Path.Combine(_folder, "data"), .. args.Length > 0 ? ["--", .. args] : Array.Empty<string>()],
            start => start.WorkingDirectory = _folder);
        var code = await run.WaitForExitAsync();
        return (code, run.stdout, run.stderr);
    }

    [Fact]
    public async Task The_games_own_lua_tests_pass_in_the_runner_on_the_games_tables()
    {
        // As a game team runs them: the plugin's files and the data tables in the scripts folder the sandbox reads.
        var repository = RepositoryFolder.path;
        var scripts = Path.Combine(_folder, "data", "scripts");
        RepositoryFolder.Copy(Path.Combine(repository, "content", "bundles", "LuaPlugins", "game"), Path.Combine(scripts, "game"));
        RepositoryFolder.Copy(Path.Combine(repository, "content", "bundles", "Bundles", "data_csv"), Path.Combine(scripts, "data_csv"));

        var (code, stdout, stderr) = await RunScript(Path.Combine(repository, "tests", "lua", "game_logic_tests.lua"), "game", "data_csv");

        Assert.True(code == 0, string.Join('\n', [.. stdout, .. stderr]));
        Assert.Matches(@"^[1-9]\d* passed, 0 failed$", stdout[^1]);
    }

    [Fact]
    public async Task A_script_runs_in_the_games_lua_state_with_its_arguments_and_modules_beside_it()
    {
        Script("lib/strings.lua", "local M = {}\nfunction M.shout(s) return s:upper() .. '!' end\nreturn M\n");
        Script("test_args.lua", """
            #!/usr/bin/env rampart
            local strings = require "lib.strings"
            print("arg", arg[0], arg[1], arg[2], arg[3], select("#", ...))
            print("varargs", ...)
            print(strings.shout("up"))
            -- The game's surface and plugin environment, and its sandbox.
            print(type(LuaManager), type(definePlugin), os.execute == nil, os.getenv("HOME"))
            io.write("written\n")
            """);

        var (code, stdout, stderr) = await RunScript("test_args.lua", "one", "two words", "");

        Assert.True(code == 0, string.Join('\n', stderr));
        Assert.Equal([
            "arg\ttest_args.lua\tone\ttwo words\t\t3",
            "varargs\tone\ttwo words\t",
            "UP!",
            "table\tfunction\ttrue\tnil",
            "written",
        ], stdout);
        Assert.Empty(stderr);
    }

    [Theory]
    [InlineData("local t = nil\nreturn t.field\n", "rampart: failing.lua:2: attempt to index a nil value (local 't')", "failing.lua:2: in main chunk")]
    [InlineData("local function check(x) error('expected 3, got ' .. x) end\ncheck(4)\n", "rampart: failing.lua:1: expected 3, got 4", "failing.lua:2: in main chunk")]
    [InlineData("local x = = 1\n", "rampart: failing.lua:1: unexpected symbol near '='", null)]
    [InlineData("require 'missing.module'\n", "rampart: failing.lua:1: module 'missing.module' not found:", "failing.lua:1: in main chunk")]
    public async Task A_failing_script_exits_1_with_the_lua_error_and_its_traceback_on_stderr(string source, string error, string? tracebackLine)
    {
        Script("failing.lua", source);

        var (code, stdout, stderr) = await RunScript("failing.lua");

        Assert.Equal(1, code);
        Assert.Empty(stdout);
        Assert.StartsWith(error, stderr[0]);
        if (tracebackLine is null) return;
        Assert.Contains("stack traceback:", stderr);
        Assert.Contains(stderr, line => line.Trim().StartsWith(tracebackLine, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Output_printed_before_an_error_is_kept_and_a_missing_file_is_named()
    {
        Script("half.lua", "print('first test passed')\nerror('second test failed')\n");
        var (code, stdout, stderr) = await RunScript("half.lua");
        Assert.Equal(1, code);
        Assert.Equal(["first test passed"], stdout);
        Assert.Equal("rampart: half.lua:2: second test failed", stderr[0]);

        (code, _, stderr) = await RunScript("nowhere.lua");
        Assert.Equal(1, code);
        Assert.Equal(["rampart: cannot open nowhere.lua: no such file"], stderr);
    }

    [Theory]
    [InlineData("os.exit(3)", 3)]
    [InlineData("os.exit(true)", 0)]
    [InlineData("os.exit(false)", 1)]
    [InlineData("os.exit()", 0)]
    [InlineData("os.exit(-1)", 255)]
    public async Task Os_exit_ends_the_run_at_once_with_its_status(string exit, int status)
    {
        Script("exits.lua", $"print('ran')\n{exit}\nprint('not reached')\n");
        var (code, stdout, stderr) = await RunScript("exits.lua");
        Assert.Equal(status, code);
        Assert.Equal(["ran"], stdout);
        Assert.Empty(stderr);
    }

    [Fact]
    public async Task A_runaway_script_is_stopped_by_the_watchdog()
    {
        // The build settings' limit of a development build (5 s) holds, as in the game.
        Script("runaway.lua", "print('looping')\nwhile true do end\n");
        var (code, stdout, stderr) = await RunScript("runaway.lua");
        Assert.Equal(1, code);
        Assert.Equal(["looping"], stdout);
        Assert.StartsWith("rampart: runaway.lua:2: the script ran for more than 5 s and was stopped", stderr[0]);
    }
}
