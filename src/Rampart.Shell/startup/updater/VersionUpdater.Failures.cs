using System.Collections;
using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Engine.Storage;
using Rampart.Shell.assets;
using Rampart.Shell.platform;
using Rampart.Shell.settings;
using Rampart.Shell.startup.texts;

namespace Rampart.Shell.startup.updater;

public partial class VersionUpdater
{
    private const string NoDetail = "NULL";

    /// <summary>
    /// The one failure dispatcher: records the failure where needed and opens the message box with the kind's
    /// text and buttons (retry the stage, restart, update, support or quit). An unknown kind can only quit.
    /// The detail (a server's message or an error text) is shown as plain text, cut to what the box can show.
    /// </summary>
    public void ErrorBreak(string type, string? error)
    {
        var detail = ServerText.Plain(error) ?? NoDetail;
        switch (type)
        {
            case "CheckServerState":
                RecordFail("101");
                AppsflyerUtil.Common("account_fail");
                AdjustUtil.Common(PlatformSettings.adjustAccountFailEventToken);
                Retry("base_check_account_server_error", detail, Restart);
                break;
            case "ServerStateDown":
                Retry("base_server_maintenance", detail, Restart);
                break;
            case "ServerStateBlock":
                dialog?.Show(Text("refund_warning_text"), Text("refund_warning_button1"), () => OpenThen(FeedbackClick, Restart), Restart);
                break;
            case "DeleteAccount":
                dialog?.Show(Text("delete_warning_3"), Text("base_confirm"), GameSettings.QuitGame, null);
                break;
            case "UpdatePackage":
                var text = GameSettings.platform == GameSettings.IOSPlatform
                    ? Text("base_new_version") + "\n[sub][dddd44]" + Text("base_appstore_update")
                    : Text("base_new_version");
                dialog?.Show(text, Text("base_update"), UpdateClick, null);
                break;
            case "DownloadAssetManifest":
                RecordFail("201");
                Retry("base_check_asset_error", detail, RetryManifestDownload(Assets));
                break;
            case "LoadAssetManifest":
                Retry("base_check_asset_error", detail, () => StartRoutine(LoadManifestRoutine(Assets, cached: true)));
                break;
            case "DownloadAsset":
                RecordFail("202");
                Retry("base_download_asset_error", detail, RetryDownload(Assets));
                break;
            case "UnpackAsset":
                Retry("base_upack_asset_error", detail, () => StartRoutine(UnpackAssetBundlesRoutine()));
                break;
            case "LoadAsset":
                Retry("base_load_asset_error", detail, () => StartRoutine(LoadRoutine(Assets)));
                break;
            case "DownloadLuaManifest":
                RecordFail("203");
                Retry("base_check_script_error", detail, RetryManifestDownload(Scripts));
                break;
            case "LoadLuaManifest":
                Retry("base_check_script_error", detail, () => StartRoutine(LoadManifestRoutine(Scripts, cached: true)));
                break;
            case "DownloadLua":
                RecordFail("203");
                Retry("base_download_script_error", detail, RetryDownload(Scripts));
                break;
            case "LoadLua":
                Retry("base_load_script_error", detail, () => StartRoutine(LoadRoutine(Scripts)));
                break;
            default:
                dialog?.Show("Unknown Error : " + detail, Text("base_confirm"), GameSettings.QuitGame, null);
                break;
        }
    }

    /// <summary>Opens the new app version the server named (element 0 of its URLs).</summary>
    public void UpdateAPK()
    {
        if (UpdateUrl() is { } url) GameSettings.OpenURL(url);
    }

    // Without a URL there is nothing to open and nothing to gain from asking the server again: the dialog stays.
    private void UpdateClick()
    {
        if (UpdateUrl() is null)
        {
            StartRoutine(ShowAgainNextFrame("UpdatePackage"));
            return;
        }
        OpenThen(UpdateAPK, BeginFlow);
    }

    private static string? UpdateUrl()
    {
        if (versionInfo?.rstInfo?.urls is [{ Length: > 0 } url, ..]) return url;
        ConsoleLog.Warning("the account server asks for an update but names no URL to get it from");
        return null;
    }

    // The dialog hides itself after a button's action; the same question comes back on the next frame.
    private IEnumerator ShowAgainNextFrame(string type)
    {
        yield return null;
        ErrorBreak(type, null);
    }

    /// <summary>Opens the support conversation with the player's stored support data, or the account id before the game stored any.</summary>
    public void FeedbackClick()
    {
        var uid = Preferences.GetString("helpshift_uid", "");
        var issueType = Preferences.GetString("helpshift_hstag", "paid_0");
        if (uid.Length == 0)
        {
            var accountId = PlayerUtil.getAccountID()[0];
            HelpshiftUtil.Login(accountId, accountId);
            HelpshiftUtil.ShowConversation(accountId, "loading", "loading", "unknown", "unknown", "Login", issueType);
            return;
        }
        HelpshiftUtil.Login(uid, Preferences.GetString("helpshift_name", ""));
        HelpshiftUtil.ShowConversation(uid, Preferences.GetString("helpshift_serverid", ""), "loading",
            Preferences.GetString("helpshift_paidValue", ""), Preferences.GetString("helpshift_lv", ""), "Login", issueType);
    }

    public void ClickDev() => ChooseTestServer(WebURLUtil.serverURLDev, useSpecial: false);

    public void ClickAlpha() => ChooseTestServer(WebURLUtil.serverURLAlpha, useSpecial: false);

    /// <summary>The release server, which may still redirect; the release login flag stays as it is.</summary>
    public void ClickDis() => ChooseTestServer(WebURLUtil.serverURLDis, useSpecial: true);

    public void ClickClearCache() => BundleCache.current.Clear();

    private void ChooseTestServer(string url, bool useSpecial)
    {
        if (!useSpecial) isLoginDis = false;
        testChosenObj?.SetActive(false);
        WebURLUtil.specialServerURL = url;
        StartRoutine(CheckServerStateRoutine(useSpecial));
    }

    private void Restart()
    {
        WebURLUtil.specialServerURL = "";
        BeginFlow();
    }

    /// <summary>
    /// The manifest download again; but when the last reply named no manifest for the group, the whole flow
    /// again, since only the account server can name one and a download from nowhere fails the same way.
    /// </summary>
    private Action RetryManifestDownload(BundleStages stages) =>
        versionInfo?.rstInfo is { } info && stages.record(info) is not null
            ? () => StartRoutine(LoadManifestRoutine(stages, cached: false))
            : Restart;

    /// <summary>
    /// The download again; but when a bundle still to fetch has no URL (the last reply named none for it), the
    /// whole flow again, since only the account server can name one.
    /// </summary>
    private Action RetryDownload(BundleStages stages) =>
        AssetBundleGroup.GetOrCreateManager(stages.group).GetUncachedRemoteLoaders().All(l => l.urls is { Length: > 0 })
            ? () => StartRoutine(DownloadRoutine(stages))
            : Restart;

    // The retry starts on the next frame: a stage that fails at once would open its dialog inside the press,
    // and the press's own fade-out would then hide that dialog and leave the player with nothing to press.
    private void Retry(string textId, string detail, Action retry) =>
        dialog?.Show(Text(textId) + detail, Text("base_retry"), () => StartRoutine(NextFrame(retry)), null);

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    private static string Text(string id) => LocalizeLabel.GetText(id);
}
