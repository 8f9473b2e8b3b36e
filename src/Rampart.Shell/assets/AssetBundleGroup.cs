using System.Collections;
using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;

namespace Rampart.Shell.assets;

/// <summary>
/// One set of bundles described by a manifest bundle ("Bundles", "LuaPlugins"): loads the manifest, keeps a
/// loader per chosen bundle, sorts the loaders into cached, uncached-local and uncached-remote sets, and upgrades
/// or loads whole sets with one overall request. Lives on a persistent object; found by manifest name.
/// </summary>
public sealed partial class AssetBundleGroup : Behaviour
{
    private static readonly Dictionary<string, AssetBundleGroup> _dict = new(StringComparer.Ordinal);

    private readonly OrderedDictionary<string, AssetBundleLoader> _bundleLoaders = new(StringComparer.Ordinal);
    public bool isDebugOn = true;
    private AssetBundleManifestWrapper? _manifestWrapper;
    private AssetBundleLoader _manifestLoader = null!;

    public AssetBundleLoader manifestLoader => _manifestLoader;
    public string manifestName => _manifestLoader.name;
    public AssetBundleManifestWrapper? manifest => _manifestWrapper;
    public List<string> loadedBundleNames => _bundleLoaders.Values.Where(l => l.isLoaded).Select(l => l.name).ToList();

    // ---- registry ----------------------------------------------------------------------------------

    /// <summary>Always makes a new group; one already registered under the name is destroyed and its bundles unloaded.</summary>
    public static AssetBundleGroup CreateManager(string manifestName, string[]? urls)
    {
        if (_dict.Remove(manifestName, out var old))
        {
            if (old.isAlive)
            {
                old.StopAllRoutines();
                SceneObject.Destroy(old.sceneObject);
            }
            old.UnloadAll();
        }
        var carrier = new SceneObject(manifestName + "_AssetBundleManager");
        var group = carrier.AddComponent<AssetBundleGroup>();
        group.SetupManifestConfig(manifestName, urls);
        SceneObject.KeepAcrossScenes(carrier);
        _dict[manifestName] = group;
        return group;
    }

    public static AssetBundleGroup GetManager(string manifestName) =>
        Registered(manifestName) ?? throw new InvalidOperationException(string.Format("AssetBundleManager with manifest :{0} ,have not been loaded!", manifestName));

    public static AssetBundleGroup GetOrCreateManager(string manifestName) => Registered(manifestName) ?? CreateManager(manifestName, null);

    // A group whose object died with its engine (tests start a new one each) counts as not registered.
    private static AssetBundleGroup? Registered(string manifestName) =>
        _dict.TryGetValue(manifestName, out var group) && !group.isDestroyed ? group : null;

    internal void SetupManifestConfig(string manifestName, string[]? urls) => _manifestLoader = new AssetBundleLoader(manifestName, -1, urls);

    // ---- manifest -----------------------------------------------------------------------------------

    /// <summary>
    /// Loads the manifest bundle and regenerates the loaders. The request succeeds only when the bundle loaded
    /// and held a readable manifest; its value is the manifest bundle.
    /// </summary>
    public Request LoadManifest(string[]? variantsFallback, int version)
    {
        if (isDebugOn) ConsoleLog.Log(string.Format("Load manifest {0},version = {1}", manifestName, version));
        var request = new Request();
        StartRoutine(LoadManifestRoutine(variantsFallback, request));
        return request;
    }

    private IEnumerator LoadManifestRoutine(string[]? variantsFallback, Request request)
    {
        Request load;
        try
        {
            load = _manifestLoader.LoadAsync();
        }
        catch (InvalidOperationException ex)
        {
            ConsoleLog.Error(ex.Message);
            request.NotifyDone(null, false);
            yield break;
        }
        while (!load.isDone)
        {
            request.progress = load.progress;
            yield return null;
        }
        if (ApplyManifest(variantsFallback) is { } error)
        {
            ConsoleLog.Error(error);
            request.NotifyDone(null, false);
        }
        else
        {
            request.NotifyDone(load.value, true);
        }
    }

    /// <summary>Takes the manifest out of the loaded manifest bundle; null on success, else the error text.</summary>
    private string? ApplyManifest(string[]? variantsFallback)
    {
        if (!_manifestLoader.isLoaded) return "AssetBundle has not been loaded : " + manifestName;
        BundleManifest? manifest;
        try
        {
            manifest = _manifestLoader.LoadAsset<BundleManifest>(BundleManifest.AssetName);
        }
        catch (InvalidDataException ex)
        {
            ConsoleLog.Error(ex.Message);
            manifest = null;
        }
        _manifestLoader.Unload(false);
        if (manifest is null) return "Load manifest failed! : " + manifestName;

        _manifestWrapper = new AssetBundleManifestWrapper(manifest, variantsFallback);
        var chosen = _manifestWrapper.GenerateBundleNames();
        var keep = chosen.ToHashSet(StringComparer.Ordinal);
        foreach (var gone in _bundleLoaders.Keys.Where(n => !keep.Contains(n)).ToArray())
        {
            _bundleLoaders[gone].Unload(true);
            _bundleLoaders.Remove(gone);
        }
        foreach (var name in chosen)
            if (!_bundleLoaders.ContainsKey(name)) _bundleLoaders.Add(name, new AssetBundleLoader(name, manifest.GetAssetBundleHash(name), null));
        return null;
    }

    // ---- loaders ------------------------------------------------------------------------------------

    public AssetBundleLoader? GetBundleLoader(string bundleName) => _bundleLoaders.GetValueOrDefault(bundleName);

    public AssetBundleLoader GetBundleLoaderWithMainName(string mainName)
    {
        if (_manifestWrapper is null) throw new InvalidOperationException("Manifest should be loaded first!");
        var name = _manifestWrapper.FindBundleNameWithVariant(mainName);
        return name is not null && _bundleLoaders.TryGetValue(name, out var loader)
            ? loader
            : throw new InvalidOperationException("Can not find bundle name for :" + mainName);
    }

    public AssetBundleLoader[] GetAllBundleLoaders() => _bundleLoaders.Values.ToArray();

    public bool ContainsBundleLoader(string bundleName) => _bundleLoaders.ContainsKey(bundleName);

    public void UnloadBundle(string bundleName, bool unloadAll)
    {
        if (!_bundleLoaders.TryGetValue(bundleName, out var loader))
            throw new InvalidOperationException($"group {manifestName} has no bundle loader named '{bundleName}'");
        loader.Unload(unloadAll);
    }

    public void UnloadAll()
    {
        foreach (var loader in _bundleLoaders.Values)
        {
            if (isDebugOn) ConsoleLog.Log("unload ==> " + loader.name);
            loader.Unload(true);
        }
    }

    /// <summary>Finds the loaded bundle that holds an asset path; every loader reached must hold its bundle.</summary>
    public bool Contains(string filepath, out string bundleName)
    {
        bundleName = "";
        foreach (var loader in _bundleLoaders.Values)
        {
            if (!loader.Contains(filepath)) continue;
            bundleName = loader.name;
            return true;
        }
        return false;
    }

    /// <summary>An asset of a loaded bundle of any group, found by its path; null when none holds it.</summary>
    internal static T? FindLoadedAsset<T>(string path) where T : class
    {
        foreach (var group in _dict.Values)
        {
            if (group.isDestroyed || !group.Contains(path, out var bundleName)) continue;
            if (group.GetBundleLoader(bundleName)?.LoadAsset<T>(path) is { } asset) return asset;
        }
        return null;
    }

    public void LoadAllAssets()
    {
        foreach (var loader in _bundleLoaders.Values) loader.LoadAllAssets();
    }

    // ---- sets (each cache test may move a cached URL to the front of that loader's list) -------------

    public bool CheckIsAllAssetBundlesCached()
    {
        foreach (var loader in _bundleLoaders.Values)
            if (!loader.IsVersionCached()) return false;
        return true;
    }

    public AssetBundleLoader[] GetUnloadedLoaders() => _bundleLoaders.Values.Where(l => !l.isLoaded).ToArray();

    public AssetBundleLoader[] GetUncachedLoaders() => Uncached(_ => true);

    public AssetBundleLoader[] GetUncachedLocalLoaders() => Uncached(l => l.isLocal);

    public AssetBundleLoader[] GetUncachedRemoteLoaders() => Uncached(l => !l.isLocal);

    private AssetBundleLoader[] Uncached(Func<AssetBundleLoader, bool> where)
    {
        var set = new List<AssetBundleLoader>();
        foreach (var loader in _bundleLoaders.Values)
            if (!loader.IsVersionCached() && !loader.isLoaded && where(loader)) set.Add(loader);
        return set.ToArray();
    }

    // ---- set loads and upgrades -------------------------------------------------------------------

    /// <summary>How many bundles an upgrade fetches at once; each fetch is resumable and checked on its own.</summary>
    public const int UpgradeTransfers = 6;

    public Request LoadAllAssetBundles() => StartSet(GetUnloadedLoaders, "Manifest is null!! Try load manifest first", weighted: false, transfers: 1);

    public Request UpgradeAssetBundles() => StartSet(GetUncachedLoaders, "Manifest is null, Upgrade failed!", weighted: false, transfers: UpgradeTransfers);

    public Request UpgradeLocalAssetBundles() => StartSet(GetUncachedLocalLoaders, "Manifest is null, Upgrade failed!", weighted: false, transfers: UpgradeTransfers);

    /// <summary>Upgrades the bundles that must come from the network, with progress weighted by their sizes.</summary>
    public Request UpgradeRemoteAssetBundles() => StartSet(GetUncachedRemoteLoaders, "Manifest is null, Upgrade failed!", weighted: true, transfers: UpgradeTransfers);

    private Request StartSet(Func<AssetBundleLoader[]> take, string noManifest, bool weighted, int transfers)
    {
        var request = new Request();
        StartRoutine(SetRoutine(request, take, noManifest, weighted, transfers));
        return request;
    }

    /// <summary>
    /// Loads the set through the cache, starting loaders in registry order and keeping up to
    /// <paramref name="transfers"/> of them in flight. The progress is each loader's share (by size when
    /// weighted, else equal) times its own progress, summed, so with one transfer it is the share of the
    /// loaders done plus the running one's part. The first failure ends the set at once: no further loader is
    /// started, and the ones in flight finish on their own.
    /// </summary>
    private IEnumerator SetRoutine(Request request, Func<AssetBundleLoader[]> take, string noManifest, bool weighted, int transfers)
    {
        if (_manifestWrapper is null)
        {
            ConsoleLog.Error(noManifest);
            request.NotifyDone(null, false);
            yield break;
        }
        var set = take();
        if (set.Length == 0)
        {
            request.NotifyDone(null, true);
            yield break;
        }
        // Summed in 64 bits: sizes of a few large sets would overflow 32 and turn the progress negative.
        long total = 0;
        foreach (var loader in set) total += loader.size;
        double Share(AssetBundleLoader loader) => weighted ? (double)loader.size / total : 1.0 / set.Length;

        var running = new List<(AssetBundleLoader loader, Request sub)>(transfers);
        var next = 0;
        double done = 0;

        // Driven by the loads' own completion, so a freed transfer starts the next bundle in the same frame
        // instead of waiting for this routine's next step.
        void Refill()
        {
            while (!request.isDone && !isDestroyed && running.Count < transfers && next < set.Length)
            {
                var loader = set[next++];
                var sub = loader.pendingLoad ?? StartLoad(loader);
                running.Add((loader, sub));
                if (sub.isDone) Finished(loader, sub);
                else sub.onDone += _ => Finished(loader, sub);
            }
        }

        void Finished(AssetBundleLoader loader, Request sub)
        {
            running.Remove((loader, sub));
            if (request.isDone) return;
            if (!sub.success)
            {
                request.NotifyDone(null, false);
                return;
            }
            done += Share(loader);
            if (running.Count == 0 && next == set.Length) request.NotifyDone(null, true);
            else Refill();
        }

        Refill();
        while (!request.isDone)
        {
            var progress = done;
            foreach (var (loader, sub) in running)
                progress += Share(loader) * (weighted ? sub.progress : Math.Clamp(sub.progress, 0f, 1f));
            request.progress = (float)progress;
            yield return null;
        }
    }

    private static Request StartLoad(AssetBundleLoader loader)
    {
        loader.Unload(true);
        return loader.LoadAsync();
    }
}
