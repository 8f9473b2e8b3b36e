namespace Rampart.Shell.script_host;

/// <summary>
/// Tells when the plugin folder has changed: polled on the main thread every frame, it looks at the files' stamps
/// at most every <see cref="PollSeconds"/> and reports a change once the folder has stayed the same for
/// <see cref="QuietSeconds"/>, so that an editor's save (often several writes, or a write and a rename) relaunches
/// the plugins once, within about 0.6 s.
/// </summary>
internal sealed class HotReload(PluginFolder folder)
{
    public const double PollSeconds = 0.2;
    public const double QuietSeconds = 0.3;

    // The folder as it was when the plugins were last launched from it.
    private ulong _stamp = folder.Stamp();
    private double _nextPoll;
    private double? _changedAt;

    private readonly HashSet<string> _served = new(StringComparer.Ordinal);

    /// <summary>Notes a chunk the file loader read from a folder under this name (a module's name, for require).</summary>
    public void Served(string fileName) => _served.Add(fileName);

    /// <summary>The names of the chunks read from a folder since the last call.</summary>
    public string[] TakeServed()
    {
        var names = _served.ToArray();
        _served.Clear();
        return names;
    }

    /// <summary>True when the folder changed and has been quiet since: time to relaunch.</summary>
    public bool Poll(double now)
    {
        if (now < _nextPoll) return false;
        _nextPoll = now + PollSeconds;
        ulong stamp;
        try
        {
            stamp = folder.Stamp();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder moved or renamed while it was read: the next look sees it as it is.
            return false;
        }
        if (stamp != _stamp)
        {
            _stamp = stamp;
            _changedAt = now;
            return false;
        }
        if (_changedAt is not { } changed || now - changed < QuietSeconds) return false;
        _changedAt = null;
        return true;
    }
}
