namespace Rampart.Engine.Logging;

/// <summary>
/// Writes entries as text lines to a writer (stderr, or a log file in the data folder). Stack traces are
/// written for errors and exceptions only; plain logs stay one line.
/// </summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    private TextWriter _writer;
    private readonly bool _ownsWriter;
    private readonly object _gate = new();
    // For a file sink: the file, and about how many bytes it holds (characters written, counted as bytes).
    private readonly string? _path;
    private long _fileBytes;

    public TextLogSink(TextWriter writer, bool ownsWriter = false)
    {
        _writer = writer;
        _ownsWriter = ownsWriter;
    }

    private TextLogSink(string path, long fileBytes) : this(OpenAppend(path), ownsWriter: true)
    {
        _path = path;
        _fileBytes = fileBytes;
    }

    /// <summary>Size past which a log file is set aside and a fresh one started.</summary>
    public const long RotateBytes = 4 * 1024 * 1024;

    /// <summary>
    /// A sink appending to a file, created with its folder when missing. A file grown past <see cref="RotateBytes"/>
    /// (by earlier runs, or while the sink writes to it) is kept as "NAME.1" (replacing an older one) before the next
    /// line and a fresh file started, so the log stays bounded, even through a long run that logs every frame, and
    /// the last runs stay readable.
    /// </summary>
    public static TextLogSink ToFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var existing = new FileInfo(path);
        return new TextLogSink(path, existing.Exists ? existing.Length : 0);
    }

    private static StreamWriter OpenAppend(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

    /// <summary>Least severe kind written; lower kinds are dropped (Log &lt; Warning &lt; Error).</summary>
    public LogType minimumSeverity { get; init; } = LogType.Log;

    /// <summary>
    /// When set, an entry that repeats the one before (same text and kind) is counted instead of written, and
    /// the count is written as one line before the next different entry: a console stays readable while a file
    /// sink keeps every line.
    /// </summary>
    public bool foldRepeats { get; init; }

    private (string message, LogType type)? _last;
    private int _repeats;

    public void Write(string message, string stackTrace, LogType type)
    {
        if (Rank(type) < Rank(minimumSeverity)) return;
        var label = type switch
        {
            LogType.Error => "error",
            LogType.Assert => "assert",
            LogType.Warning => "warning",
            LogType.Exception => "exception",
            _ => "info",
        };
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{label}] {message}\n";
        var stack = stackTrace.Length > 0 && Rank(type) >= Rank(LogType.Error)
            ? stackTrace.EndsWith('\n') ? stackTrace : stackTrace + "\n"
            : "";
        lock (_gate)
        {
            if (foldRepeats)
            {
                if (_last == (message, type))
                {
                    _repeats++;
                    return;
                }
                WriteRepeats();
                _last = (message, type);
            }
            if (_path is not null && _fileBytes > RotateBytes) Rotate(_path);
            _writer.Write(line);
            _writer.Write(stack);
            _fileBytes += line.Length + stack.Length;
        }
    }

    // Under the gate.
    private void WriteRepeats()
    {
        if (_repeats == 0) return;
        _writer.Write($"{DateTime.Now:HH:mm:ss.fff} [info] (the line above came {_repeats} more {(_repeats == 1 ? "time" : "times")})\n");
        _repeats = 0;
    }

    private void Rotate(string path)
    {
        _writer.Dispose();
        _fileBytes = 0;
        try
        {
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep appending to the same file rather than lose the log; the next limit tries again.
        }
        _writer = OpenAppend(path);
    }

    private static int Rank(LogType type) => type switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };

    public void Dispose()
    {
        lock (_gate)
        {
            WriteRepeats();
            if (_ownsWriter) _writer.Dispose();
        }
    }
}
