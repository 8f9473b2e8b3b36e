using System.Globalization;
using System.Runtime.InteropServices;
using NetEngine;
using Rampart.Engine;
using Rampart.Engine.Headless;
using Rampart.Engine.Logging;
using Rampart.Lua;
using Rampart.Shell;
using Rampart.Shell.script_host;

namespace Rampart.App;

/// <summary>
/// <c>rampart --script FILE [-- ARGS]</c>: runs one Lua file in the Lua state the game scene sets up (the same
/// sandbox, watchdog and surface), headless and without the startup update, as the <c>lua</c> command line would:
/// <c>arg[0]</c> is the file, <c>arg[1..]</c> and <c>...</c> are the arguments. Game teams run their Lua unit tests
/// and tools with it.
/// </summary>
internal static class ScriptRunner
{
    // Setting the state up takes a few frames; anything like this many means it never completes.
    private const int SetupFrameLimit = 10_000;

    public static int Run(AppOptions options, TextWriter stderr)
    {
        var file = Path.GetFullPath(options.script!);
        if (!File.Exists(file))
        {
            stderr.WriteLine($"rampart: cannot open {options.script}: no such file");
            return 1;
        }
        ShellComponents.Register();
        if (AppHost.StartEngine(new HeadlessBackend(), options, logToStderr: false, stderr) is not { } started) return 1;
        using var engine = started;
        // The script's own failure is written below; the errors the shell logs on the way go to stderr too.
        var errors = new TextLogSink(stderr) { minimumSeverity = LogType.Error };
        ConsoleLog.AddSink(errors);
        try
        {
            MainThreadRunner.InitilizeInstance();
            // Modules beside the file are found by require, as the lua command line finds them in its folder.
            LuaManager.Instance.scriptsFolder = Path.GetDirectoryName(file);
            var setup = LuaManager.Setup();
            for (var frames = 0; !setup.isDone; frames++)
            {
                if (frames == SetupFrameLimit) throw new InvalidOperationException("the Lua state did not finish setting up");
                engine.Step();
            }
            LuaManager.LoadPluginEnv();
            return RunFile(LuaManager.L!, file, options, stderr);
        }
        finally
        {
            FlushNativeOutput();
            ConsoleLog.RemoveSink(errors);
        }
    }

    // os.exit ends the run with its status, as it ends the lua command line: the script unwinds with this error,
    // and the state, the engine and the log are closed the normal way.
    private const string ExitMark = "\u0001rampart os.exit ";
    private const string ExitOverride = $$"""
        os.exit = function(code)
          if code == nil or code == true then code = 0
          elseif code == false or type(code) ~= "number" then code = 1 end
          error("{{ExitMark}}" .. (math.tointeger(math.floor(code)) or 1), 0)
        end
        """;

    private static int RunFile(LuaServer lua, string file, AppOptions options, TextWriter stderr)
    {
        lua.DoString(ExitOverride, "=rampart --script");
        using var arg = lua.NewTable();
        arg[0L] = options.script;
        for (var i = 0; i < options.scriptArgs.Count; i++) arg[(long)(i + 1)] = options.scriptArgs[i];
        lua.SetGlobal("arg", arg);
        try
        {
            // Compiled by the sandbox's own text-only load from the file's bytes as they are, named as the file was
            // given, so messages read "FILE:LINE:".
            using var load = (LuaFunction)lua.GetGlobal("load")!;
            var compiled = load.Call(WithoutShebang(File.ReadAllBytes(file)), "@" + options.script);
            if (compiled.FirstOrDefault() is not LuaFunction chunk)
            {
                stderr.WriteLine($"rampart: {compiled.ElementAtOrDefault(1)}");
                return 1;
            }
            using (chunk) chunk.Call([.. options.scriptArgs]);
            return 0;
        }
        catch (LuaException ex) when (ex.Message.StartsWith(ExitMark, StringComparison.Ordinal))
        {
            // The status a process can have: its low 8 bits, as the system keeps of any exit status.
            return (int)(long.Parse(ex.Message[ExitMark.Length..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) & 0xFF);
        }
        catch (LuaException ex)
        {
            stderr.WriteLine($"rampart: {ex.Message}");
            if (ex.LuaTraceback.Length > 0) stderr.WriteLine(ex.LuaTraceback);
            return 1;
        }
    }

    // A first line "#!..." makes the file runnable on its own; Lua skips it, as its own file loader does, and the
    // line numbers stay as they are.
    private static byte[] WithoutShebang(byte[] source) =>
        source is [(byte)'#', ..] ? source[(Array.IndexOf(source, (byte)'\n') is var end and >= 0 ? end : source.Length)..] : source;

    // Lua's print and io.write go through the C library's buffered stdout, which the runtime does not flush.
    private static void FlushNativeOutput()
    {
        if (!OperatingSystem.IsWindows()) fflush(IntPtr.Zero);
    }

    [DllImport("libc")]
    private static extern int fflush(IntPtr stream);
}
