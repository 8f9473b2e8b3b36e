namespace NetEngine;

/// <summary>The network engine's logger: four levels, each for an error object, a finished text or a format.</summary>
public interface ILogger
{
    /// <summary>False for a silent logger, so that hot paths can skip building arguments.</summary>
    bool isDebugEnabled { get; }

    void debug(Exception ex);
    void info(Exception ex);
    void warn(Exception ex);
    void error(Exception ex);

    void debug(string msg);
    void info(string msg);
    void warn(string msg);
    void error(string msg);

    void debug(string format, params object?[] args);
    void info(string format, params object?[] args);
    void warn(string format, params object?[] args);
    void error(string format, params object?[] args);
}
