/*
 * Drops everything it is given and keeps no state, not even the class it is created for.
 */
namespace NetEngine;

/// <summary>The silent logger handed out after <see cref="LogUtils.setLoggerEmpty"/>.</summary>
public sealed class EmptyLoggerImpl : ILogger
{
    /// <summary>
    /// LogUtils.getLogger creates loggers by reflection with the class as sole argument, so
    /// removing this unused-looking parameter would compile but fail at run time.
    /// </summary>
    public EmptyLoggerImpl(Type t) { }

    public bool isDebugEnabled => false;

    public void debug(Exception ex) { }
    public void info(Exception ex) { }
    public void warn(Exception ex) { }
    public void error(Exception ex) { }

    public void debug(string msg) { }
    public void info(string msg) { }
    public void warn(string msg) { }
    public void error(string msg) { }

    public void debug(string format, params object?[] args) { }
    public void info(string format, params object?[] args) { }
    public void warn(string format, params object?[] args) { }
    public void error(string format, params object?[] args) { }
}
