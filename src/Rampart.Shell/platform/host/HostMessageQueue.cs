using System.Collections.Concurrent;
using Rampart.Engine;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;

namespace Rampart.Shell.platform.host;

/// <summary>
/// Hands host answers over to the main thread: messages for the kept objects of the shell, and, on the desktop,
/// the work for the host's UI thread, which is the main thread there. The host posts from any thread; at the end
/// of every frame the work queued so far runs in the order posted.
/// </summary>
public sealed class HostMessageQueue : IFrameService
{
    private readonly ConcurrentQueue<Action> _work = new();

    public bool isDisposed { get; private set; }

    /// <summary>Queues a method call with one text on the live object of that name.</summary>
    public void PostMessage(string objectName, string methodName, string text) => _work.Enqueue(() =>
    {
        var receiver = SceneObject.Find(objectName);
        if (receiver is null) ConsoleLog.Warning($"host message {methodName} for '{objectName}' dropped: no such object");
        else receiver.SendMessage(methodName, text);
    });

    /// <summary>Queues a runnable of the host's UI thread.</summary>
    public void PostRunnable(HostRunnable runnable) => _work.Enqueue(() => runnable.Invoke("run", []));

    public void OnFrameEnd()
    {
        // Work posted while draining (a receiver showing another dialog, say) waits for the next frame.
        for (var count = _work.Count; count > 0 && _work.TryDequeue(out var work); count--)
        {
            try { work(); }
            catch (Exception ex) { ConsoleLog.Exception(ex, "host answer"); }
        }
    }

    public void Dispose() => isDisposed = true;
}
