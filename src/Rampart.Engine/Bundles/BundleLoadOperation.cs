using Rampart.Engine.Logging;
using Rampart.Engine.Routines;

namespace Rampart.Engine.Bundles;

/// <summary>
/// A load from the versioned cache, downloading on a miss. The work runs on the thread pool; its progress and
/// result become visible on the main thread once per frame, in the update pass, so every routine and
/// late update of a frame sees the same state.
/// Waitable from routines.
/// </summary>
public sealed class BundleLoadOperation : AsyncOperation, IPendingOperation
{
    private readonly List<string> _warnings = [];
    private double _workerProgress;
    private volatile bool _finished;
    private Bundle? _workerBundle;
    private string _workerError = "";

    internal BundleLoadOperation(string url) => this.url = url;

    public string url { get; }

    /// <summary>The empty string on success; otherwise what went wrong.</summary>
    public string error { get; private set; } = "";

    /// <summary>The loaded bundle on success, else null.</summary>
    public Bundle? bundle { get; private set; }

    /// <summary>
    /// True when the load failed because the downloaded bytes did not hash to the wanted hash: either the copy on
    /// the server is not the one asked for, or the hash it was asked with (a manifest's) is wrong.
    /// </summary>
    public bool hashMismatch { get; private set; }

    private volatile bool _workerHashMismatch;

    internal void MarkHashMismatch() => _workerHashMismatch = true;

    internal void ReportProgress(double value) => Volatile.Write(ref _workerProgress, Math.Clamp(value, 0, 1));

    internal void Warn(string message)
    {
        lock (_warnings) _warnings.Add(message);
    }

    internal void Finish(Bundle? loaded, string failure)
    {
        _workerBundle = loaded;
        _workerError = failure;
        _finished = true;
    }

    /// <summary>Completes at once, for failures known before any work starts.</summary>
    internal static BundleLoadOperation Failed(string url, string failure)
    {
        var op = new BundleLoadOperation(url);
        op.Finish(null, failure);
        return op;
    }

    bool IPendingOperation.Publish()
    {
        string[] warnings;
        lock (_warnings)
        {
            warnings = _warnings.ToArray();
            _warnings.Clear();
        }
        foreach (var w in warnings) ConsoleLog.Warning(w);
        if (!_finished)
        {
            progress = (float)Volatile.Read(ref _workerProgress);
            return false;
        }
        bundle = _workerBundle;
        error = _workerError;
        hashMismatch = _workerHashMismatch;
        progress = 1;
        isDone = true;
        return true;
    }
}
