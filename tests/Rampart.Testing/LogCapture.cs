/*
 * Queues the console log entries raised between construction and Dispose, which unsubscribes from
 * the static event; without Dispose, that event would keep this object alive and collecting. The
 * concurrent queue lets a test enumerate entries while another thread is still logging.
 */
using System.Collections.Concurrent;
using Rampart.Engine.Logging;

namespace Rampart.Testing;

/// <summary>Collects console log entries while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => ConsoleLog.MessageReceived += OnMessage;

    public ConcurrentQueue<(string message, string stackTrace, LogType type)> entries { get; } = new();

    public IEnumerable<string> Messages(LogType type) => entries.Where(e => e.type == type).Select(e => e.message);

    public bool Contains(string fragment, LogType? type = null) =>
        entries.Any(e => e.message.Contains(fragment, StringComparison.Ordinal) && (type is null || e.type == type));

    private void OnMessage(string message, string stackTrace, LogType type) => entries.Enqueue((message, stackTrace, type));

    public void Dispose() => ConsoleLog.MessageReceived -= OnMessage;
}
