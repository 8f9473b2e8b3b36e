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
}
