using System.Diagnostics;

namespace Rampart.Engine.Logging;

/// <summary>
/// The engine's console log: three severities for callers (normal, warning, error) plus exceptions,
/// delivered to every listener and to the sinks. Callable from any thread; listeners run on the thread
/// that logged, so a listener that touches scene objects must hand the work to the main thread itself.
/// </summary>
public static class ConsoleLog
{
    private static readonly object Gate = new();
    private static LogHandler[] _listeners = [];
    private static readonly List<ILogSink> Sinks = [];

    /// <summary>Raised for every entry, on the logging thread.</summary>
    public static event LogHandler MessageReceived
    {
        add { lock (Gate) _listeners = [.. _listeners, value]; }
        remove { lock (Gate) _listeners = _listeners.Where(l => l != value).ToArray(); }
    }

    public static void Log(string message) => Write(message, LogType.Log, captureStack: false);
    public static void Warning(string message) => Write(message, LogType.Warning, captureStack: false);
    public static void Error(string message) => Write(message, LogType.Error, captureStack: true);

    /// <summary>Logs an exception with its own stack trace.</summary>
    public static void Exception(Exception ex, string? context = null)
    {
        var message = context is null ? $"{ex.GetType().Name}: {ex.Message}" : $"{context}: {ex.GetType().Name}: {ex.Message}";
        Dispatch(message, ex.StackTrace ?? "", LogType.Exception);
    }

    /// <summary>Logs an error whose stack trace comes from elsewhere (a script traceback, say).</summary>
    public static void Error(string message, string stackTrace) => Dispatch(message, stackTrace, LogType.Error);

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) Sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    private static void Write(string message, LogType type, bool captureStack)
    {
        var stack = captureStack ? new StackTrace(2, fNeedFileInfo: true).ToString() : "";
        Dispatch(message, stack, type);
    }

    private static void Dispatch(string message, string stackTrace, LogType type)
    {
        LogHandler[] listeners;
        ILogSink[] sinks;
        lock (Gate)
        {
            listeners = _listeners;
            sinks = Sinks.Count == 0 ? [] : Sinks.ToArray();
        }
        foreach (var sink in sinks)
        {
            try { sink.Write(message, stackTrace, type); }
            catch (Exception) { /* a broken sink must not take the caller down */ }
        }
        foreach (var listener in listeners)
        {
            try { listener(message, stackTrace, type); }
            catch (Exception ex) { WriteListenerFailure(ex, sinks); }
        }
    }

    private static void WriteListenerFailure(Exception ex, ILogSink[] sinks)
    {
        // Never re-dispatch: a throwing listener would recurse.
        foreach (var sink in sinks)
        {
            try { sink.Write($"console log listener failed: {ex.Message}", ex.StackTrace ?? "", LogType.Exception); }
            catch (Exception) { }
        }
    }
}
