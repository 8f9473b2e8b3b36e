using System.Collections;
using Rampart.Engine.Logging;
using Rampart.Engine.Scenes;
using Rampart.Engine.Storage;
using Rampart.Shell.assets;
using Rampart.Shell.settings;
using Rampart.Shell.startup.records;
using Rampart.Shell.startup.routes;

namespace Rampart.Shell.startup.updater;

public partial class VersionUpdater
{
    /// <summary>What differs between the asset stages and the script stages: group, record, texts and failure kinds.</summary>
    private sealed record BundleStages(
        string group, string step, Func<VersionInfoDetailData, AssetBundleData?> record, string manifestWhat,
        string loadManifestKind, string downloadManifestKind, string downloadStatus, string downloadKind, string downloadError,
        string loadKind, string loadError);

    private static readonly BundleStages Assets = new(AssetGroup, "202", r => r.bundleManifest, "Bundles",
        "LoadAssetManifest", "DownloadAssetManifest", "base_download_asset", "DownloadAsset", "Download Asset Bundles Error",
        "LoadAsset", "Load Asset Bundles Error");

    private static readonly BundleStages Scripts = new(ScriptGroup, "203", r => r.luaManifest, "Lua",
        "LoadLuaManifest", "DownloadLuaManifest", "base_download_script", "DownloadLua", "Download Lua Bundles Error",
        "LoadLua", "Load Lua Bundles Error");

    private void CheckAssetManifest()
    {
        RecordStep("201");
        CheckManifest(Assets);
    }

    private void CheckLuaManifest()
    {
        RecordStep("203");
        if (versionInfo!.rstInfo!.luaManifest is { } scripts) _lastGoodScripts.BeforeScriptStages(scripts);
        CheckManifest(Scripts);
    }

    /// <summary>A fresh group pointed at the record's manifest version and URLs, then the manifest load in its cached or download form.</summary>
    private void CheckManifest(BundleStages stages)
    {
        var group = AssetBundleGroup.CreateManager(stages.group, null);
        if (stages.record(versionInfo!.rstInfo!) is not { } manifest)
        {
            // The server named no manifest: fail as a download would; the retry then asks the account server again.
            ConsoleLog.Warning($"the account server's reply names no manifest for the group '{stages.group}'");
            ErrorBreak(stages.downloadManifestKind, $"Download {stages.manifestWhat} Manifest Error");
            return;
        }
        group.manifestLoader.UpdateVersion(manifest.version);
        group.manifestLoader.UpdateUrl(manifest.urls);
        StartRoutine(LoadManifestRoutine(stages, cached: group.manifestLoader.IsVersionCached()));
    }

    private IEnumerator LoadManifestRoutine(BundleStages stages, bool cached)
    {
        var request = AssetBundleGroup.GetOrCreateManager(stages.group).LoadManifest(null, -1);
        while (request.keepWaiting) yield return null;
        if (request.success) CheckResources(stages);
        else if (cached) ErrorBreak(stages.loadManifestKind, $"Load {stages.manifestWhat} Manifest Error");
        else ErrorBreak(stages.downloadManifestKind, $"Download {stages.manifestWhat} Manifest Error");
    }

    /// <summary>Gives every loader its URLs and size from the record, then picks download, unpack or load.</summary>
    private void CheckResources(BundleStages stages)
    {
        if (stages == Assets) RecordStep("202");
        var group = AssetBundleGroup.GetOrCreateManager(stages.group);
        foreach (var resource in stages.record(versionInfo!.rstInfo!)?.resources ?? [])
        {
            if (group.GetBundleLoader(resource.name) is not { } loader) continue;
            loader.UpdateUrl(resource.urls);
            loader.UpdateSize(resource.filelength);
        }
        if (group.GetUncachedRemoteLoaders().Length > 0) StartRoutine(DownloadRoutine(stages));
        else AfterDownload(stages);
    }

    // Script bundles carried by the package are taken by the load stage; only assets are unpacked.
    private void AfterDownload(BundleStages stages)
    {
        if (stages == Assets && AssetBundleGroup.GetOrCreateManager(stages.group).GetUncachedLocalLoaders().Length > 0)
            StartRoutine(UnpackAssetBundlesRoutine());
        else StartRoutine(LoadRoutine(stages));
    }

    private IEnumerator DownloadRoutine(BundleStages stages)
    {
        SetUpdateInfo(stages.downloadStatus, true, 0f, "");
        var group = AssetBundleGroup.GetOrCreateManager(stages.group);
        var total = 0;
        foreach (var loader in group.GetUncachedRemoteLoaders()) total = unchecked(total + loader.size);
        var request = group.UpgradeRemoteAssetBundles();
        while (request.keepWaiting)
        {
            var p = request.progress;
            SetUpdateInfo(stages.downloadStatus, true, p, " " + fileLengthToStringDetail((int)(p * total)) + "/" + fileLengthToString(total));
            yield return null;
        }
        if (!request.success)
        {
            if (_damagedManifests.TryDrop(stages.group)) CheckManifest(stages);
            else ErrorBreak(stages.downloadKind, stages.downloadError);
            yield break;
        }
        SetUpdateInfo(stages.downloadStatus, true, 1f, "");
        // One frame with the full bar: progress now follows every read, so the last bytes and the end of the
        // download often come within one frame, and the bar would jump to the next stage short of its end.
        yield return null;
        AfterDownload(stages);
    }

    private IEnumerator UnpackAssetBundlesRoutine()
    {
        SetUpdateInfo("base_upack_asset", true, 0f, "");
        var request = AssetBundleGroup.GetOrCreateManager(AssetGroup).UpgradeLocalAssetBundles();
        while (request.keepWaiting)
        {
            SetUpdateInfo("base_upack_asset", true, request.progress, "");
            yield return null;
        }
        if (!request.success)
        {
            ErrorBreak("UnpackAsset", "Unpack Asset Bundles Error");
            yield break;
        }
        SetUpdateInfo("base_upack_asset", true, 1f, "");
        StartRoutine(LoadRoutine(Assets));
    }

    /// <summary>Loads every bundle of the group; assets show their progress, scripts only their status.</summary>
    private IEnumerator LoadRoutine(BundleStages stages)
    {
        var showsProgress = stages == Assets;
        if (showsProgress) SetUpdateInfo("base_load_asset", true, 0f, "");
        else SetInfoString("base_load_script");
        var request = AssetBundleGroup.GetOrCreateManager(stages.group).LoadAllAssetBundles();
        while (request.keepWaiting)
        {
            if (showsProgress) SetUpdateInfo("base_load_asset", true, request.progress, "");
            yield return null;
        }
        if (!request.success)
        {
            ErrorBreak(stages.loadKind, stages.loadError);
            yield break;
        }
        if (showsProgress)
        {
            SetUpdateInfo("base_load_asset", true, 1f, "");
            CheckLuaManifest();
        }
        else
        {
            StartRoutine(LoadGame());
        }
    }

    private IEnumerator LoadGame()
    {
        RecordStep("301");
        if (isLoginDis) NATUtil.useNAT = true;
        Preferences.SetInt(ClearCacheKey, 0);
        var load = SceneManager.LoadSceneAsync(GameScene);
        if (versionInfo?.rstInfo?.luaManifest is { } scripts)
            StartRoutine(_lastGoodScripts.WatchBoot(scripts, GameBuildSettings.scriptBootSeconds, lastGood =>
            {
                // The script stages again with the last good version's record, for this run only.
                versionInfo!.rstInfo!.luaManifest = lastGood;
                CheckLuaManifest();
            }));
        while (!load.isDone) yield return null;
    }
}
