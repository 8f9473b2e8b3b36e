namespace Rampart.Engine.Logging;

/// <summary>Where console log entries are written (stderr, a file).</summary>
public interface ILogSink
{
    void Write(string message, string stackTrace, LogType type);
}
