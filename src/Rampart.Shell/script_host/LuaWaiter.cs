using System.Collections;
using Rampart.Engine.Objects;
using Rampart.Lua;

namespace Rampart.Shell.script_host;

/// <summary>Runs a script function once a wait has passed, on a routine of this component.</summary>
public sealed class LuaWaiter : Behaviour
{
    /// <summary>
    /// Waits on <paramref name="instruction"/> (none for one frame, a timed wait, a request, a routine handle),
    /// then calls <paramref name="func"/> with <paramref name="param"/>.
    /// </summary>
    public void ExecuteWhen(object? instruction, Action<object?> func, object? param) =>
        StartRoutine(WaitThenCall(instruction, func, param));

    /// <summary><see cref="ExecuteWhen"/> for scripts: the parameter goes back to the function as it came (a string keeps its bytes).</summary>
    internal void ExecuteWhenForLua(object? instruction, Action<object?> func, LuaReference? param) =>
        StartRoutine(WaitThenCall(instruction, func, param));

    private static IEnumerator WaitThenCall(object? instruction, Action<object?> func, object? param)
    {
        yield return instruction;
        try
        {
            func(param);
        }
        catch (Exception ex)
        {
            LuaErrorLog.Report(ex, "a LuaWaiter callback");
        }
    }
}
