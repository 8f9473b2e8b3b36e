using System.Collections.Concurrent;
using Rampart.Engine.Logging;

namespace Rampart.Testing;

/// <summary>
/// Collects console log entries while alive: those written in the flow of work it was made in (its thread, and the
/// threads, tasks and timers started from there), so that tests running in parallel do not see each other's.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly AsyncLocal<bool> _inFlow = new();

    public LogCapture()
    {
        _inFlow.Value = true;
        ConsoleLog.MessageReceived += OnMessage;
    }

    public ConcurrentQueue<(string message, string stackTrace, LogType type)> entries { get; } = new();

    public IEnumerable<string> Messages(LogType type) => entries.Where(e => e.type == type).Select(e => e.message);

    public bool Contains(string fragment, LogType? type = null) =>
        entries.Any(e => e.message.Contains(fragment, StringComparison.Ordinal) && (type is null || e.type == type));

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        if (_inFlow.Value) entries.Enqueue((message, stackTrace, type));
    }

    public void Dispose() => ConsoleLog.MessageReceived -= OnMessage;
}
