namespace NetEngine;

/// <summary>Hands out one logger per class (or per name) of the network engine.</summary>
public sealed class LogUtils
{
    private static ILogHelper? _logger;
    private static readonly object logLock = new();
    private static readonly Dictionary<Type, ILogger> _simpleLoggers = [];
    private static readonly Dictionary<string, ILogger> _simpleStrLoggers = [];
    private static readonly object simpleLogLock = new();
    private static volatile Type _loggerType = typeof(SimpleLoggerImpl);

    /// <summary>The cached logger of class <paramref name="t"/>, created with the current implementation.</summary>
    public static ILogger getLogger(Type t)
    {
        lock (simpleLogLock)
        {
            if (_simpleLoggers.TryGetValue(t, out var cached)) return cached;
            var created = (ILogger)Activator.CreateInstance(_loggerType, t)!;
            _simpleLoggers[t] = created;
            return created;
        }
    }

    /// <summary>The cached console logger of that name (never a silent one).</summary>
    public static ILogger getLogger(string name)
    {
        lock (simpleLogLock)
        {
            if (_simpleStrLoggers.TryGetValue(name, out var cached)) return cached;
            var created = new SimpleLoggerImpl(name);
            _simpleStrLoggers[name] = created;
            return created;
        }
    }

    /// <summary><see cref="getLogger(string)"/> for scripts, which are handed the console logger itself rather than its interface.</summary>
    internal static SimpleLoggerImpl getLoggerForLua(string name) => (SimpleLoggerImpl)getLogger(name);

    /// <summary>Classes first used after this call log nothing; loggers handed out before keep logging.</summary>
    public static void setLoggerEmpty()
    {
        lock (simpleLogLock)
        {
            _loggerType = typeof(EmptyLoggerImpl);
            _simpleLoggers.Clear();
        }
    }

    public static void setLogger(ILogHelper logger)
    {
        lock (logLock) _logger = logger;
    }

    /// <summary>The helper installed by <see cref="setLogger"/>, if any.</summary>
    public static ILogHelper? installedHelper
    {
        get { lock (logLock) return _logger; }
    }

    /// <summary>Back to console loggers for classes asked after this call (tests undo <see cref="setLoggerEmpty"/>).</summary>
    internal static void useSimpleLoggers()
    {
        lock (simpleLogLock)
        {
            _loggerType = typeof(SimpleLoggerImpl);
            _simpleLoggers.Clear();
        }
    }
}
