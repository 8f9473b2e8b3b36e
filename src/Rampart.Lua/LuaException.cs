namespace Rampart.Lua;

/// <summary>A Lua error that reached C#: the error message and the Lua stack traceback where it was raised.</summary>
public sealed class LuaException : Exception
{
    /// <summary>Creates the exception from a Lua error message and its traceback (may be empty).</summary>
    public LuaException(string message, string luaTraceback = "") : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>The Lua traceback ("stack traceback: ..."), empty when Lua gave none (for example out of memory).</summary>
    public string LuaTraceback { get; }

    /// <summary>
    /// The Lua traceback, then the C# stack the error was thrown through: whatever logs a failed callback by its
    /// stack (a frame's error handler, say) shows where in the script it failed.
    /// </summary>
    public override string? StackTrace =>
        LuaTraceback.Length == 0 ? base.StackTrace : base.StackTrace is { Length: > 0 } stack ? LuaTraceback + "\n" + stack : LuaTraceback;

    /// <inheritdoc/>
    public override string ToString() =>
        LuaTraceback.Length == 0 ? $"{GetType().FullName}: {Message}" : $"{GetType().FullName}: {Message}\n{LuaTraceback}";
}
