namespace Rampart.Lua;

/// <summary>What <see cref="LuaServer.BeginInit"/> sets up, and how much of a frame it may spend doing so.</summary>
public sealed class LuaInitOptions
{
    /// <summary>Modules implemented in C#, offered to <c>require</c> by name.</summary>
    public IList<LuaModule> NativeModules { get; } = new List<LuaModule>();

    /// <summary>Class registrations, run in order, as many per frame as the budget allows.</summary>
    public IList<Action<LuaRegistry>> Registrations { get; } = new List<Action<LuaRegistry>>();

    /// <summary>
    /// Time one <see cref="LuaServer.Step"/> may spend on initialisation work before leaving the rest to the next
    /// frame; at least one piece of work runs per step. Zero gives exactly one piece per step.
    /// </summary>
    public TimeSpan FrameBudget { get; init; } = TimeSpan.FromMilliseconds(4);

    /// <summary>
    /// The only folder the file functions of <c>io</c> and <c>os</c> reach (paths are taken relative to it); null
    /// leaves scripts without file access.
    /// </summary>
    public string? ScriptFilesFolder { get; init; }

    /// <summary>What <c>os.exit</c> does: the app's normal quit. Null makes <c>os.exit</c> an error.</summary>
    public Action? Quit { get; init; }

    /// <summary>
    /// Longest a call from C# into Lua may run before the watchdog stops it with a Lua error; zero switches the
    /// watchdog off.
    /// </summary>
    public TimeSpan CallTimeLimit { get; init; }

    /// <summary>The clock <see cref="CallTimeLimit"/> is measured on and the watchdog's checks are timed by.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Bytes the state may hold; past them Lua code gets "not enough memory".</summary>
    public long MemoryLimit { get; init; } = 1L << 30;
}
