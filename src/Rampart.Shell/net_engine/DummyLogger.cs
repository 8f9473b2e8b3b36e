/*
 * Discards each message by having empty bodies throughout, so it keeps no state and can be shared
 * between classes and threads.
 */
namespace NetEngine;

/// <summary>A log helper that writes nothing.</summary>
public sealed class DummyLogger : ILogHelper
{
    public void WriteDebugLog(Type t, Exception ex) { }
    public void WriteInfoLog(Type t, Exception ex) { }
    public void WriteWarnLog(Type t, Exception ex) { }
    public void WriteErrorLog(Type t, Exception ex) { }

    public void WriteDebugLog(Type t, string msg) { }
    public void WriteInfoLog(Type t, string msg) { }
    public void WriteWarnLog(Type t, string msg) { }
    public void WriteErrorLog(Type t, string msg) { }

    /// <summary>
    /// The format is never parsed, so a placeholder without a matching argument cannot throw here;
    /// the caller still pays for building the args array.
    /// </summary>
    public void WriteDebugLog(Type t, string format, params object?[] args) { }
    public void WriteInfoLog(Type t, string format, params object?[] args) { }
    public void WriteWarnLog(Type t, string format, params object?[] args) { }
    public void WriteErrorLog(Type t, string format, params object?[] args) { }
}
