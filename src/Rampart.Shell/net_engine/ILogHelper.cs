/*
 * Takes the logging class with each call, so one helper can serve many classes, in three forms:
 * exception, finished text, or format with arguments.
 */
namespace NetEngine;

/// <summary>A log writer that is told which class logs; installed with <see cref="LogUtils.setLogger"/>.</summary>
public interface ILogHelper
{
    void WriteDebugLog(Type t, Exception ex);
    void WriteInfoLog(Type t, Exception ex);
    void WriteWarnLog(Type t, Exception ex);
    void WriteErrorLog(Type t, Exception ex);

    /// <summary>
    /// With no further arguments C# picks this overload over the params one, so "{0}" arrives as
    /// plain text.
    /// </summary>
    void WriteDebugLog(Type t, string msg);
    void WriteInfoLog(Type t, string msg);
    void WriteWarnLog(Type t, string msg);
    void WriteErrorLog(Type t, string msg);

    void WriteDebugLog(Type t, string format, params object?[] args);
    void WriteInfoLog(Type t, string format, params object?[] args);
    void WriteWarnLog(Type t, string format, params object?[] args);
    void WriteErrorLog(Type t, string format, params object?[] args);
}
