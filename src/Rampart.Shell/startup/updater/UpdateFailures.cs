using System.Collections;
using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Engine.Storage;
using Rampart.Shell.assets;
using Rampart.Shell.platform;
using Rampart.Shell.settings;
using Rampart.Shell.startup.texts;

namespace Rampart.Shell.startup.updater;

/// <summary>
/// The update driver's failures: each kind's record, message box text and buttons (retry the stage, restart,
/// update, support or quit), and the retries, which start on the next frame.
/// </summary>
internal sealed class UpdateFailures(VersionUpdater updater, UpdateStages bundleStages)
{
    private const string NoDetail = "NULL";

    /// <summary>The failure dispatcher behind <see cref="VersionUpdater.ErrorBreak"/>.</summary>
    public void Break(string type, string? error)
    {
        var detail = ServerText.Plain(error) ?? NoDetail;
        switch (type)
        {
            case "CheckServerState":
                VersionUpdater.RecordFail("101");
                AppsflyerUtil.Common("account_fail");
                AdjustUtil.Common(PlatformSettings.adjustAccountFailEventToken);
                Retry("base_check_account_server_error", detail, Restart);
                break;
            case "ServerStateDown":
                Retry("base_server_maintenance", detail, Restart);
                break;
            case "ServerStateBlock":
                updater.dialog?.Show(VersionUpdater.Text("refund_warning_text"), VersionUpdater.Text("refund_warning_button1"), () => updater.OpenThen(updater.FeedbackClick, Restart), Restart);
                break;
            case "DeleteAccount":
                updater.dialog?.Show(VersionUpdater.Text("delete_warning_3"), VersionUpdater.Text("base_confirm"), GameSettings.QuitGame, null);
                break;
            case "UpdatePackage":
                var text = GameSettings.platform == GameSettings.IOSPlatform
                    ? VersionUpdater.Text("base_new_version") + "\n[sub][dddd44]" + VersionUpdater.Text("base_appstore_update")
                    : VersionUpdater.Text("base_new_version");
                updater.dialog?.Show(text, VersionUpdater.Text("base_update"), UpdateClick, null);
                break;
            case "DownloadAssetManifest":
                VersionUpdater.RecordFail("201");
                Retry("base_check_asset_error", detail, RetryManifestDownload(UpdateStages.Assets));
                break;
            case "LoadAssetManifest":
                Retry("base_check_asset_error", detail, () => updater.StartRoutine(bundleStages.LoadManifestRoutine(UpdateStages.Assets, cached: true)));
                break;
            case "DownloadAsset":
                VersionUpdater.RecordFail("202");
                Retry("base_download_asset_error", detail, RetryDownload(UpdateStages.Assets));
                break;
            case "UnpackAsset":
                Retry("base_upack_asset_error", detail, () => updater.StartRoutine(bundleStages.UnpackAssetBundlesRoutine()));
                break;
            case "LoadAsset":
                Retry("base_load_asset_error", detail, () => updater.StartRoutine(bundleStages.LoadRoutine(UpdateStages.Assets)));
                break;
            case "DownloadLuaManifest":
                VersionUpdater.RecordFail("203");
                Retry("base_check_script_error", detail, RetryManifestDownload(UpdateStages.Scripts));
                break;
            case "LoadLuaManifest":
                Retry("base_check_script_error", detail, () => updater.StartRoutine(bundleStages.LoadManifestRoutine(UpdateStages.Scripts, cached: true)));
                break;
            case "DownloadLua":
                VersionUpdater.RecordFail("203");
                Retry("base_download_script_error", detail, RetryDownload(UpdateStages.Scripts));
                break;
            case "LoadLua":
                Retry("base_load_script_error", detail, () => updater.StartRoutine(bundleStages.LoadRoutine(UpdateStages.Scripts)));
                break;
            default:
                updater.dialog?.Show("Unknown Error : " + detail, VersionUpdater.Text("base_confirm"), GameSettings.QuitGame, null);
                break;
        }
    }

    // Without a URL there is nothing to open and nothing to gain from asking the server again: the updater.dialog stays.
    private void UpdateClick()
    {
        if (UpdateUrl() is null)
        {
            updater.StartRoutine(ShowAgainNextFrame("UpdatePackage"));
            return;
        }
        updater.OpenThen(updater.UpdateAPK, updater.BeginFlow);
    }

    internal static string? UpdateUrl()
    {
        if (VersionUpdater.versionInfo?.rstInfo?.urls is [{ Length: > 0 } url, ..]) return url;
        ConsoleLog.Warning("the account server asks for an update but names no URL to get it from");
        return null;
    }

    // The dialog hides itself after a button's action; the same question comes back on the next frame.
    private IEnumerator ShowAgainNextFrame(string type)
    {
        yield return null;
        Break(type, null);
    }

    private void Restart()
    {
        WebURLUtil.specialServerURL = "";
        updater.BeginFlow();
    }

    /// <summary>
    /// The manifest download again; but when the last reply named no manifest for the group, the whole flow
    /// again, since only the account server can name one and a download from nowhere fails the same way.
    /// </summary>
    private Action RetryManifestDownload(UpdateStages.BundleStages stages) =>
        VersionUpdater.versionInfo?.rstInfo is { } info && stages.record(info) is not null
            ? () => updater.StartRoutine(bundleStages.LoadManifestRoutine(stages, cached: false))
            : Restart;

    /// <summary>
    /// The download again; but when a bundle still to fetch has no URL (the last reply named none for it), the
    /// whole flow again, since only the account server can name one.
    /// </summary>
    private Action RetryDownload(UpdateStages.BundleStages stages) =>
        AssetBundleGroup.GetOrCreateManager(stages.group).GetUncachedRemoteLoaders().All(l => l.urls is { Length: > 0 })
            ? () => updater.StartRoutine(bundleStages.DownloadRoutine(stages))
            : Restart;

    // The retry starts on the next frame: a stage that fails at once would open its dialog inside the press,
    // and the press's own fade-out would then hide that dialog and leave the player with nothing to press.
    private void Retry(string textId, string detail, Action retry) =>
        updater.dialog?.Show(VersionUpdater.Text(textId) + detail, VersionUpdater.Text("base_retry"), () => updater.StartRoutine(NextFrame(retry)), null);

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

}
