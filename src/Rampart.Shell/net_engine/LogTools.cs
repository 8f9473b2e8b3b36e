using System.Collections.Concurrent;
using Rampart.Engine;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;

namespace NetEngine;

/// <summary>
/// Forwards the engine's console messages to a script callback while <see cref="isRecordLog"/> is on. One per
/// app; it survives scene changes.
/// </summary>
public sealed class LogTools : Behaviour
{
    public static LogTools? instance;

    public bool isRecordLog;

    /// <summary>The script function: message, stack trace and log type number (0 error .. 4 exception).</summary>
    public Action<string, string, int>? luaCallback;

    // Messages logged on other threads wait here for the main thread: the callback is a script function.
    private readonly ConcurrentQueue<(string message, string stackTrace, int type)> fromOtherThreads = new();
    // How many forwards are running inside one another: a line the callback logs is forwarded too, but not the
    // lines it logs while handling that one, so a callback that always logs cannot call itself without end.
    private int forwardDepth;
    private const int MaxForwardDepth = 2;

    protected override void Awake()
    {
        if (instance is { isAlive: true } && instance != this)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossScenes(sceneObject);
    }

    protected override void OnEnable()
    {
        if (instance == this) ConsoleLog.MessageReceived += HandleLog;
    }

    protected override void OnDisable() => ConsoleLog.MessageReceived -= HandleLog;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        while (fromOtherThreads.TryDequeue(out var entry)) forward(entry.message, entry.stackTrace, entry.type);
    }

    public void HandleLog(string message, string stackTrace, LogType type)
    {
        if (!isRecordLog || luaCallback is null) return;
        if (EngineHost.current is { isMainThread: true }) forward(message, stackTrace, (int)type);
        else fromOtherThreads.Enqueue((message, stackTrace, (int)type));
    }

    private void forward(string message, string stackTrace, int type)
    {
        if (forwardDepth >= MaxForwardDepth || !isRecordLog || luaCallback is not { } callback) return;
        forwardDepth++;
        try { callback(message, stackTrace, type); }
        finally { forwardDepth--; }
    }
}
