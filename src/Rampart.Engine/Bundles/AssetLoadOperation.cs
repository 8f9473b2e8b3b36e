using Rampart.Engine.Routines;

namespace Rampart.Engine.Bundles;

/// <summary>
/// An asynchronous asset load: the payloads are read and decoded on the thread pool, and the result becomes
/// visible on the main thread once per frame, in the update pass (before routines resume). Waitable from routines.
/// </summary>
public sealed class AssetLoadOperation : AsyncOperation, IPendingOperation
{
    private readonly Bundle _bundle;
    private readonly BundleEntry[] _entries;
    private readonly Type _type;
    private object?[] _decoded = [];
    private string? _failure;
    private volatile bool _finished;
    private object[] _assets = [];

    private AssetLoadOperation(Bundle bundle, BundleEntry[] entries, Type type)
    {
        _bundle = bundle;
        _entries = entries;
        _type = type;
        // Assets already decoded are taken on the main thread at publish time; only the others are read here.
        var wanted = entries.Select(e => !bundle.TryGetLoaded(e.path, out _)).ToArray();
        _ = Task.Run(() => Work(wanted));
    }

    internal static AssetLoadOperation Start(Bundle bundle, IReadOnlyList<BundleEntry> entries, Type type)
    {
        var op = new AssetLoadOperation(bundle, entries.ToArray(), type);
        BundleCache.current.Track(op);
        return op;
    }

    /// <summary>The first asset loaded (the one asked for, for a single load), or null.</summary>
    public object? asset => _assets.Length > 0 ? _assets[0] : null;

    /// <summary>Every asset of the wanted type that was loaded, in build order.</summary>
    public object[] allAssets => _assets;

    /// <summary>Null, or why an asset could not be read.</summary>
    public string? error { get; private set; }

    private void Work(bool[] wanted)
    {
        var decoded = new object?[_entries.Length];
        try
        {
            for (var i = 0; i < _entries.Length; i++)
                if (wanted[i]) decoded[i] = _bundle.Decode(_entries[i]);
        }
        catch (Exception ex)
        {
            _failure = ex.Message;
        }
        _decoded = decoded;
        _finished = true;
    }

    bool IPendingOperation.Publish()
    {
        if (!_finished) return false;
        var decoded = _decoded;
        var failure = _failure;
        var assets = new List<object>();
        for (var i = 0; i < _entries.Length; i++)
        {
            var path = _entries[i].path;
            var value = decoded[i] is { } fresh ? _bundle.Keep(path, fresh) : _bundle.TryGetLoaded(path, out var kept) ? kept : null;
            if (value is not null && _type.IsInstanceOfType(value)) assets.Add(value);
        }
        _assets = assets.ToArray();
        error = failure;
        if (failure is not null) Logging.ConsoleLog.Error($"loading from bundle '{_bundle.name}' failed: {failure}");
        progress = 1;
        isDone = true;
        return true;
    }
}
