/*
 * Passes messages straight to the engine's console log, formatting those that come with arguments;
 * the name or type given at construction shows in ToString, not in the logged lines.
 */
using System.Globalization;
using Rampart.Engine.Logging;

namespace NetEngine;

/// <summary>
/// Writes to the engine's console log: debug and info at normal severity, warn as a warning, error as an error.
/// </summary>
public sealed class SimpleLoggerImpl : ILogger
{
    private readonly string? name;
    private readonly Type? t;

    public SimpleLoggerImpl(string name) => this.name = name;

    /// <summary>
    /// LogUtils.getLogger(Type) calls this by reflection, so a changed signature fails only at run
    /// time.
    /// </summary>
    public SimpleLoggerImpl(Type t) => this.t = t;

    public bool isDebugEnabled => true;

    public void debug(Exception ex) => ConsoleLog.Log("Error" + ex);
    public void info(Exception ex) => ConsoleLog.Log("Error" + ex);
    public void warn(Exception ex) => ConsoleLog.Warning("Error" + ex);
    public void error(Exception ex) => ConsoleLog.Error("Error" + ex);

    /// <summary>
    /// A lone string binds here, not to the params overload, so braces in finished text are logged
    /// as they stand.
    /// </summary>
    public void debug(string msg) => ConsoleLog.Log(msg);
    public void info(string msg) => ConsoleLog.Log(msg);
    public void warn(string msg) => ConsoleLog.Warning(msg);
    public void error(string msg) => ConsoleLog.Error(msg);

    public void debug(string format, params object?[] args) => ConsoleLog.Log(Format(format, args));
    public void info(string format, params object?[] args) => ConsoleLog.Log(Format(format, args));
    public void warn(string format, params object?[] args) => ConsoleLog.Warning(Format(format, args));
    public void error(string format, params object?[] args) => ConsoleLog.Error(Format(format, args));

    /// <summary>
    /// A placeholder without its argument, such as {1} when one is passed, throws FormatException
    /// to the caller.
    /// </summary>
    private static string Format(string format, object?[] args) => string.Format(CultureInfo.CurrentCulture, format, args);

    public override string ToString() => name ?? t?.Name ?? nameof(SimpleLoggerImpl);
}
