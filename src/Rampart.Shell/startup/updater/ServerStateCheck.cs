/*
 * Asks the account server for its full info and decides from the reply whether startup stops at a
 * failure, asks again at a redirected address, or goes on to the asset manifest. The first check
 * passes any unusable reply to the fallback check, which reports its failures through
 * updater.ErrorBreak. Both store the parsed reply in VersionUpdater.versionInfo before they act on
 * it, because CheckAppVersion and the bundle stages read it from there. Each hand-over starts a
 * new routine on the updater and ends the current one.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Rampart.Engine.Logging;
using Rampart.Engine.Timing;
using Rampart.Engine.Web;
using Rampart.Shell.settings;
using Rampart.Shell.startup.records;

namespace Rampart.Shell.startup.updater;

/// <summary>
/// The update driver's server-state check: the full-info request with its silent fallback, the one redirect, the
/// server codes and the app-version check, then the bundle stages.
/// </summary>
internal sealed class ServerStateCheck(VersionUpdater updater, UpdateStages stages)
{
    private const float FirstCheckTimeout = 3f;
    private const float FallbackCheckTimeout = 5f;
    private const int RedirectMinLength = 8;
    private const string TimeOutDetail = "Request Time Out";
    private const string InvalidReplyDetail = "Invalid Server Reply";

    /// <summary>The first server-state check: any failure or a 3 s wait goes silently to the fallback check.</summary>
    public IEnumerator CheckServerStateRoutine(bool useSpecial)
    {
        VersionUpdater.RecordStep("101");
        updater.SetUpdateInfo("base_check_account_server", false, 0f, "");
        using var request = SendFullInfo();
        var started = Time.realtimeSinceStartup;
        while (!request.isDone && Time.realtimeSinceStartup - started < FirstCheckTimeout) yield return null;

        // The order matters: error and text are read only once the request is done. A late, failed
        // or unparsable reply ends up in the same branch.
        if (!request.isDone || request.error is not null || Parse(request.text) is not { rstInfo: { } state } info)
        {
            // The fallback gets its own redirect allowance even if this check already used one, so
            // the longest chain is four requests: first, first redirected, fallback, fallback
            // redirected.
            updater.StartRoutine(CheckServerStateRoutine2(true));
            yield break;
        }
        VersionUpdater.versionInfo = info;
        // Only 0, -1 and -2 stop here; any other code goes on. A code of 2 passes this check, but
        // the fallback reports it as ServerStateDown, as it does -1 and -2.
        switch (state.serverCode)
        {
            case 0:
                updater.ErrorBreak("ServerStateDown", info.msg);
                yield break;
            case -1:
                updater.ErrorBreak("ServerStateBlock", info.msg);
                yield break;
            case -2:
                updater.ErrorBreak("DeleteAccount", info.msg);
                yield break;
        }
        if (useSpecial && FollowRedirect(state.serverUrl))
        {
            // Passing false ends the chain: a redirect named by the redirected server is ignored.
            updater.StartRoutine(CheckServerStateRoutine(false));
            yield break;
        }
        CheckAppVersion();
    }

    /// <summary>The fallback check: 5 s, no step recorded, and only server state 1 counts as open.</summary>
    private IEnumerator CheckServerStateRoutine2(bool useSpecial)
    {
        using var request = SendFullInfo();
        var started = Time.realtimeSinceStartup;
        while (!request.isDone && Time.realtimeSinceStartup - started < FallbackCheckTimeout) yield return null;

        if (!request.isDone)
        {
            updater.ErrorBreak("CheckServerState", TimeOutDetail);
            yield break;
        }
        if (request.error is { } error)
        {
            updater.ErrorBreak("CheckServerState", error);
            yield break;
        }
        if (Parse(request.text) is not { rstInfo: { } state } info)
        {
            updater.ErrorBreak("CheckServerState", InvalidReplyDetail);
            yield break;
        }
        VersionUpdater.versionInfo = info;
        if (state.serverCode != 1)
        {
            updater.ErrorBreak("ServerStateDown", info.msg);
            yield break;
        }
        if (useSpecial && FollowRedirect(state.serverUrl))
        {
            updater.StartRoutine(CheckServerStateRoutine2(false));
            yield break;
        }
        CheckAppVersion();
    }

    private void CheckAppVersion()
    {
        // Both callers have just stored a reply whose rstInfo Parse found non-null, which is what
        // the two null-forgiving operators rely on. A forced update stops the flow before any
        // bundle stage.
        if (VersionUpdater.versionInfo!.rstInfo!.forceUpdate) updater.ErrorBreak("UpdatePackage", null);
        else stages.CheckAssetManifest();
    }

    private static WebRequest SendFullInfo()
    {
        var body = Encoding.UTF8.GetBytes(GameSettings.versionInfoData.ToJsonString());
        var request = WebRequest.Post(WebURLUtil.serverFullInfoURL, body, "application/x-www-form-urlencoded");
        request.replyLimit = GameBuildSettings.accountReplyLimitBytes;
        return request.Send();
    }

    /// <summary>The reply as a record, or null (with a warning saying why) when it is not one the flow can use.</summary>
    private static VersionInfoData? Parse(string? reply)
    {
        try
        {
            var info = VersionInfoData.FromJson(reply ?? "");
            // A reply that parses but lacks rstInfo counts as unusable too.
            if (info.rstInfo is not null) return info;
            ConsoleLog.Warning("the account server's full-info reply has no rstInfo");
        }
        catch (JsonException ex)
        {
            ConsoleLog.Warning("the account server's full-info reply is unusable: " + ex.Message);
        }
        return null;
    }

    private static bool FollowRedirect(string serverUrl)
    {
        // An empty or short address means no redirect: 7 characters are refused, 8 are accepted.
        if (serverUrl.Length < RedirectMinLength) return false;
        // The address outlives this routine; the Restart retry in UpdateFailures empties it before
        // the flow begins again.
        WebURLUtil.specialServerURL = serverUrl;
        ConsoleLog.Log("Special Server:" + serverUrl);
        return true;
    }
}
