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

    /// <summary>Size past which a log file is set aside when a sink opens it.</summary>
    public const long RotateBytes = 4 * 1024 * 1024;

    /// <summary>
    /// A sink appending to a file, created with its folder when missing. A file grown past <see cref="RotateBytes"/>
    /// is kept as "NAME.1" (replacing an older one) and a fresh file started, so the log stays bounded and the last
    /// runs stay readable.
    /// </summary>
    public static TextLogSink ToFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var existing = new FileInfo(path);
        if (existing.Exists && existing.Length > RotateBytes) File.Move(path, path + ".1", overwrite: true);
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
