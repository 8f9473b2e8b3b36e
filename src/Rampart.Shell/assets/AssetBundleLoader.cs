using System.Collections;
using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Engine.Resources;
using Rampart.Engine.Routines;

namespace Rampart.Shell.assets;

/// <summary>
/// One content bundle with the ordered list of URLs it can be fetched from: asks the versioned cache whether
/// the wanted version is stored, loads it through the cache (which downloads on a miss) trying the URLs in
/// order, holds the loaded bundle and hands out its assets. Keyed by content hash (bundles of a manifest) or
/// by version number (manifest bundles).
/// </summary>
public sealed class AssetBundleLoader
{
    /// <summary>A switch for scripts; nothing in the loader depends on it.</summary>
    public static bool isDebugOn = true;

    private string[]? _urls;
    private readonly string _bundleName;
    private readonly Hash128 _hash;
    private Bundle? _raw;
    private int _version = -1;
    private bool _isHashMode;
    private int _size = 1;
    private AssetBundleGroup.Request? _pendingLoad;

    /// <summary>A hash-mode loader. The URL list is taken as it is; <see cref="UpdateUrl"/> fixes it.</summary>
    public AssetBundleLoader(string bundleName, Hash128 hash, string[]? urls)
    {
        _bundleName = bundleName;
        _hash = hash;
        _urls = urls?.ToArray();
        _isHashMode = true;
    }

    /// <summary>A version-mode loader.</summary>
    public AssetBundleLoader(string bundleName, int version, string[]? urls)
    {
        _bundleName = bundleName;
        _version = version;
        _urls = urls?.ToArray();
    }

    public string name => _bundleName;
    public int size => _size;
    public bool isLoaded => _raw is not null;

    /// <summary>True in hash mode when the app package carries exactly this version of the bundle.</summary>
    public bool isLocal => _isHashMode && string.Equals(_hash.ToString(), AssetBundleLocalHash.Get(_bundleName), StringComparison.Ordinal);

    internal Bundle? raw => _raw;

    internal string[]? urls => _urls;

    /// <summary>The version a version-mode loader loads (-1 until one is set).</summary>
    internal int version => _version;

    /// <summary>True when the last load failed and every URL it tried sent bytes that did not match the hash.</summary>
    public bool lastLoadFailedHash { get; private set; }

    /// <summary>
    /// The load in flight, if any. A set that ended at a failure leaves the loads it had started running; the
    /// next set waits on such a load instead of starting a second one on the same cache entry.
    /// </summary>
    internal AssetBundleGroup.Request? pendingLoad => _pendingLoad is { isDone: false } loading ? loading : null;

    /// <summary>The package's assets folder as a URL prefix.</summary>
    internal static string packageAssetsPath
    {
        get
        {
            var path = PackageAssets.path;
            return path.Contains("://", StringComparison.Ordinal) ? path : "file://" + path;
        }
    }

    /// <summary>Replaces the URL list; in hash mode the package copy goes first when the package carries this version.</summary>
    public void UpdateUrl(string[] url)
    {
        // A copy: the cache test rewrites the list, and the caller's array is often a server record kept for the run.
        _urls = url?.ToArray();
        if (!_isHashMode) return;
        if (_urls is null || _urls.Length == 0) _urls = PackageUrl() is { } only ? [only] : [];
        else if (isLocal && PackageUrl() is { } first) _urls = [first, .. _urls];
    }

    private string? PackageUrl()
    {
        try
        {
            // Checks that the name stays inside the package folder; the URL itself is built as the package path + "/" + name.
            PackageAssets.PathOf(_bundleName);
        }
        catch (ArgumentException ex)
        {
            ConsoleLog.Error($"bundle '{_bundleName}' cannot be taken from the package: {ex.Message}");
            return null;
        }
        return packageAssetsPath + "/" + _bundleName;
    }

    /// <summary>Sets the version and switches to version mode for good.</summary>
    public void UpdateVersion(int version)
    {
        _version = version;
        _isHashMode = false;
    }

    /// <summary>The record's byte length: weights the group's download progress and bounds the download (below 2: no bound).</summary>
    public void UpdateSize(int fileLength) => _size = fileLength < 2 ? 1 : fileLength;

    /// <summary>
    /// Whether a URL of the list is cached with this loader's hash or version; the first cached URL is written
    /// over the first slot, so that a later load tries the cached copy first.
    /// </summary>
    public bool IsVersionCached()
    {
        if (_urls is null) return false;
        var cache = BundleCache.current;
        foreach (var url in _urls)
        {
            if (!(_isHashMode ? cache.IsCached(url, _hash) : cache.IsCached(url, _version))) continue;
            _urls[0] = url;
            return true;
        }
        return false;
    }

    /// <summary>Starts loading the bundle through the cache; the request's value is the loaded bundle.</summary>
    public AssetBundleGroup.Request LoadAsync()
    {
        var request = new AssetBundleGroup.Request();
        if (_raw is not null)
        {
            request.NotifyDone(null, false);
            throw new InvalidOperationException("Already load " + _bundleName);
        }
        _pendingLoad = request;
        RoutineRunner.Instance.StartRoutine(LoadRoutine(request));
        return request;
    }

    private IEnumerator LoadRoutine(AssetBundleGroup.Request request)
    {
        var urls = _urls ?? [];
        if (urls.Length == 0) ConsoleLog.Error($"AssetBundle {_bundleName} has no URL to load from");
        var cache = BundleCache.current;
        // URLs whose copy was there (so said something about the hash), and those of them that did not match it.
        int tried = 0, mismatched = 0;
        lastLoadFailedHash = false;
        foreach (var url in urls)
        {
            // The record's length bounds the download (1 means the record gave none).
            var length = _size > 1 ? _size : 0;
            var load = _isHashMode ? cache.LoadFromCacheOrDownload(url, _hash, length) : cache.LoadFromCacheOrDownload(url, _version, length);
            while (!load.isDone)
            {
                request.progress = load.progress;
                yield return null;
            }
            if (load.error.Length == 0)
            {
                if (load.bundle is { } bundle)
                {
                    _raw = bundle;
                    request.NotifyDone(bundle, true);
                    yield break;
                }
                ConsoleLog.Error("load assetbundle failed:" + url);
            }
            else if (!load.error.Contains("open file", StringComparison.Ordinal))
            {
                ConsoleLog.Error(load.error);
            }
            // A package copy that is not there says nothing about the hash.
            if (!load.error.Contains("open file", StringComparison.Ordinal))
            {
                tried++;
                if (load.hashMismatch) mismatched++;
            }
        }
        lastLoadFailedHash = tried > 0 && mismatched == tried;
        request.NotifyDone(null, false);
    }

    public object? LoadAsset(string assetPath, Type type) => Held().LoadAsset(assetPath, type);

    /// <summary>The asset at <paramref name="assetPath"/>, of whatever kind it is (scripts name no C# type), or none.</summary>
    public object? LoadAsset(string assetPath) => LoadAsset(assetPath, typeof(object));

    public T? LoadAsset<T>(string assetPath) where T : class => Held().LoadAsset<T>(assetPath);

    /// <summary>Loads one asset of any kind asynchronously; <paramref name="onDone"/> gets it, or none when the bundle lacks it.</summary>
    public Routine LoadAssetAsync(string assetPath, Action<object?>? onDone) => LoadAssetAsync(assetPath, typeof(object), onDone);

    /// <summary>Loads every asset asynchronously; <paramref name="onDone"/> gets them.</summary>
    public Routine LoadAllAssetAsync(Action<object[]>? onDone) => LoadAllAssetAsync(typeof(object), onDone);

    /// <summary>Loads one asset asynchronously; <paramref name="onDone"/> gets it, or none when the bundle lacks it.</summary>
    public Routine LoadAssetAsync(string assetPath, Type type, Action<object?>? onDone) =>
        RoutineRunner.Instance.StartRoutine(LoadAssetRoutine(assetPath, type, onDone));

    private IEnumerator LoadAssetRoutine(string assetPath, Type type, Action<object?>? onDone)
    {
        var load = Held().LoadAssetAsync(assetPath, type);
        yield return load;
        onDone?.Invoke(load.asset);
    }

    /// <summary>Loads every asset of the type asynchronously; <paramref name="onDone"/> gets them.</summary>
    public Routine LoadAllAssetAsync(Type type, Action<object[]>? onDone) =>
        RoutineRunner.Instance.StartRoutine(LoadAllAssetRoutine(type, onDone));

    private IEnumerator LoadAllAssetRoutine(Type type, Action<object[]>? onDone)
    {
        var load = Held().LoadAllAssetsAsync(type);
        yield return load;
        onDone?.Invoke(load.allAssets);
    }

    public object[] LoadAllAssets()
    {
        if (_raw is null) throw new InvalidOperationException("you should call AssetBundleLoader.Load() first!");
        return _raw.LoadAllAssets();
    }

    public string[] GetAllAssetNames() => Held().GetAllAssetNames();

    public bool Contains(string assetPath)
    {
        if (_raw is null) throw new InvalidOperationException("bundle should be loaded first :" + _bundleName);
        return _raw.Contains(assetPath);
    }

    public void Unload(bool unloadAll)
    {
        if (_raw is null) return;
        ConsoleLog.Log("Unload assetbundle : " + _bundleName + ",unloadall = " + (unloadAll ? "True" : "False"));
        _raw.Unload(unloadAll);
        _raw = null;
    }

    private Bundle Held() => _raw ?? throw new InvalidOperationException("AssetBundle has not been loaded : " + _bundleName);

    public override string ToString() => _bundleName;
}
