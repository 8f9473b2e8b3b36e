namespace Rampart.Engine.Logging;

/// <summary>
/// Writes entries as text lines to a writer (stderr, or a log file in the data folder). Stack traces are
/// written for errors and exceptions only; plain logs stay one line.
/// </summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _ownsWriter;
    private readonly object _gate = new();

    public TextLogSink(TextWriter writer, bool ownsWriter = false)
    {
        _writer = writer;
        _ownsWriter = ownsWriter;
    }

    /// <summary>A sink appending to a file, created with its folder when missing.</summary>
    public static TextLogSink ToFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new TextLogSink(new StreamWriter(stream) { AutoFlush = true }, ownsWriter: true);
    }

    /// <summary>Least severe kind written; lower kinds are dropped (Log &lt; Warning &lt; Error).</summary>
    public LogType MinimumSeverity { get; init; } = LogType.Log;

    public void Write(string message, string stackTrace, LogType type)
    {
        if (Rank(type) < Rank(MinimumSeverity)) return;
        var label = type switch
        {
            LogType.Error => "error",
            LogType.Assert => "assert",
            LogType.Warning => "warning",
            LogType.Exception => "exception",
            _ => "info",
        };
        lock (_gate)
        {
            _writer.Write($"{DateTime.Now:HH:mm:ss.fff} [{label}] {message}\n");
            if (stackTrace.Length > 0 && Rank(type) >= Rank(LogType.Error))
                _writer.Write(stackTrace.EndsWith('\n') ? stackTrace : stackTrace + "\n");
        }
    }

    private static int Rank(LogType type) => type switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };

    public void Dispose()
    {
        if (!_ownsWriter) return;
        lock (_gate) _writer.Dispose();
    }
}
