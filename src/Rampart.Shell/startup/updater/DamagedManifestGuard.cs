using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Shell.assets;

namespace Rampart.Shell.startup.updater;

/// <summary>
/// In a build without a manifest key nothing proves a manifest sound: one damaged on its way (a flipped byte in a
/// hash) is cached like any other and then fails the bundles it names on every start, Retry included. When a
/// group's bundle download fails because the bundles did not match the manifest's hashes, this drops the manifest
/// from the cache so that it is fetched again, once per run of the flow, before any dialog.
/// </summary>
internal sealed class DamagedManifestGuard
{
    private readonly HashSet<string> _refetched = new(StringComparer.Ordinal);

    /// <summary>Called when the flow starts again: each group may have its manifest fetched again once more.</summary>
    public void Reset() => _refetched.Clear();

    /// <summary>
    /// True when the group's failed download looks like a damaged manifest's and its manifest was not fetched again
    /// yet: the manifest is then unloaded and removed from the cache, and the caller fetches it again.
    /// </summary>
    public bool TryDrop(string groupName)
    {
        var cache = BundleCache.current;
        if (cache.checksManifestSignatures) return false;
        var group = AssetBundleGroup.GetOrCreateManager(groupName);
        if (!group.GetAllBundleLoaders().Any(l => l.lastLoadFailedHash) || !_refetched.Add(groupName)) return false;
        ConsoleLog.Warning($"bundles of the group '{groupName}' do not match the hashes its manifest gives; the manifest " +
            "is not signed in this build and may have been damaged on its way, so it is removed from the cache and fetched again");
        var manifest = group.manifestLoader;
        manifest.Unload(true);
        foreach (var url in manifest.urls ?? []) cache.Remove(url, manifest.version);
        return true;
    }
}
