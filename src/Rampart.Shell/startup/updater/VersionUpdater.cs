using System.Collections;
using System.Globalization;
using Rampart.Engine.Bundles;
using Rampart.Engine.Objects;
using Rampart.Engine.Routines;
using Rampart.Engine.Storage;
using Rampart.Engine.Timing;
using Rampart.Shell.assets;
using Rampart.Shell.platform;
using Rampart.Shell.script_host;
using Rampart.Shell.settings;
using Rampart.Shell.startup.records;
using Rampart.Shell.startup.routes;
using Rampart.Shell.startup.screens;
using Rampart.Shell.startup.texts;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.Shell.startup.updater;

/// <summary>
/// Drives the startup scene from creation until the game reports that it is up: base texts and loading music,
/// the consent gate, the server-state check with one fallback and one redirect, the app version, the bundle
/// stages and the game launch. It shows one status line and a progress bar; every failure ends in
/// <see cref="ErrorBreak"/>.
/// </summary>
public partial class VersionUpdater : Behaviour
{
    public const string VersionKey = "VERSION";
    public const string ClearCacheKey = "ClearCache";
    public const string LoadingMusic = "bg_loading";
    public const string AssetGroup = "Bundles";
    public const string ScriptGroup = "LuaPlugins";
    public const string GameScene = "Game";

    private const float BarMinWidth = 1f;
    private const float BarMaxWidth = 1282f;
    private const float FinishedDestroyDelay = 0.25f;

    /// <summary>
    /// The frame rate while the update works toward the game. Its stages advance a step a frame (a manifest, each
    /// bundle, the scene change, the plugins' bundles), so at the app's 60 frames a second most of each frame went
    /// by waiting for the next. While the player is asked something (the consent, a message box) and once the game
    /// is up, frames run at the app's own rate.
    /// </summary>
    public const int WorkingFrameRate = 240;

    // The app's frame rate as the screen started, and whether the update is at work (from the consent on, until
    // the game is up).
    private int _appFrameRate;
    private bool _working;

    /// <summary>Offered to scripts; the driver does not read it.</summary>
    public bool useBundles;
    public UIWidget? progressWidget;
    public UILabel? infoLabel;
    public UILabel? versionLabel;
    public VersionUpdaterDialog? dialog;
    public SceneObject? feedbackBtnObj;
    public SceneObject? testChosenObj;
    public LoginNATDialog? natDialog;
    public bool isSupportTestAppInstalled;
    public bool isLoginDis = true;
    public string infoString = "";
    public bool showProgress;
    public float progress;
    public string? detail;

    internal readonly DamagedManifestGuard damagedManifests = new();
    internal readonly LastGoodScripts lastGoodScripts = new();

    /// <summary>The last full-info reply; kept for the whole run.</summary>
    public static VersionInfoData? versionInfo;

    /// <summary>Whether the scripts come from bundles; nothing in the startup flow sets it, scripts may.</summary>
    public static bool bundleMode;

    private readonly ServerStateCheck _serverState;
    private readonly UpdateFailures _failures;

    public VersionUpdater()
    {
        var stages = new UpdateStages(this);
        _serverState = new ServerStateCheck(this, stages);
        _failures = new UpdateFailures(this, stages);
    }

    protected override void Awake()
    {
        BaseLocalizeTextLoader.Load();
        ClipManager.LoadAll(null, null);
        AudioManager.PlayBg(LoadingMusic);
        FirebaseUtil.Init();
        GameSettings.SetWakeLock(true);
        if (versionLabel is not null) versionLabel.text = "Ver " + GameSettings.versionName;
        Preferences.SetString(VersionKey, GameSettings.versionName);
        WatchUnopenedUrls(true);
    }

    protected override void Start()
    {
        _appFrameRate = Time.targetFrameRate;
        // The Lua state's set-up takes frames of its own: they pass behind the update's checks.
        LuaLauncher.SetUpAhead();
        BeginFlow();
    }

    protected override void OnDestroy()
    {
        WatchUnopenedUrls(false);
        // A screen that goes while the update works (a scene load from a script, the engine's end) puts the rate back.
        if (!_working) return;
        _working = false;
        PaceFrames();
    }

    protected override void Update()
    {
        PaceFrames();
        if (progressWidget is not null)
        {
            progressWidget.alpha = showProgress ? 1f : 0f;
            progressWidget.width = showProgress ? BarWidth(progress) : 1;
        }
        if (infoLabel is not null) infoLabel.text = StatusText();
    }

    /// <summary>The bar's width for <paramref name="value"/>: 1 px at 0 to 1282 px at 1, halves to even.</summary>
    public static int BarWidth(float value)
    {
        var t = Math.Clamp(value, 0f, 1f);
        return (int)MathF.Round(BarMinWidth + (BarMaxWidth - BarMinWidth) * t, MidpointRounding.ToEven);
    }

    /// <summary>
    /// The status line: the text, then the detail or the percentage while progress shows. A text that ends in a
    /// space (it is followed by the percentage) meets a detail that starts with one in a single space.
    /// </summary>
    public string StatusText()
    {
        if (!showProgress) return infoString;
        if (string.IsNullOrEmpty(detail)) return infoString + string.Format(CultureInfo.CurrentCulture, "{0:N1}%", progress * 100f);
        return (char.IsWhiteSpace(detail[0]) ? infoString.TrimEnd() : infoString) + detail;
    }

    public void SetUpdateInfo(string textID, bool showProgress, float progress, string? detail)
    {
        infoString = LocalizeLabel.GetText(textID);
        this.showProgress = showProgress;
        this.progress = progress;
        this.detail = detail;
    }

    public void SetInfoString(string textID)
    {
        infoString = LocalizeLabel.GetText(textID);
        showProgress = false;
    }

    /// <summary>Called by the scripts once the game runs: the last step, then the startup screen goes.</summary>
    public void SetFinished()
    {
        _working = false;
        PaceFrames();
        lastGoodScripts.Booted(versionInfo?.rstInfo?.luaManifest);
        RecordStep("401");
        AppsflyerUtil.Common("login");
        AdjustUtil.Common(PlatformSettings.adjustFinishEventToken);
        StartRoutine(DestroyLater());
    }

    /// <summary>
    /// The one failure dispatcher: records the failure where needed and opens the message box with the kind's
    /// text and buttons (retry the stage, restart, update, support or quit). An unknown kind can only quit.
    /// The detail (a server's message or an error text) is shown as plain text, cut to what the box can show.
    /// </summary>
    public void ErrorBreak(string type, string? error) => _failures.Break(type, error);

    /// <summary>Opens the new app version the server named (element 0 of its URLs).</summary>
    public void UpdateAPK()
    {
        if (UpdateFailures.UpdateUrl() is { } url) GameSettings.OpenURL(url);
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
        _working = true;
        if (!useSpecial) isLoginDis = false;
        testChosenObj?.SetActive(false);
        WebURLUtil.specialServerURL = url;
        StartRoutine(_serverState.CheckServerStateRoutine(useSpecial));
    }


    /// <summary>The startup screen's route button: the route chooser in <see cref="natDialog"/>, remembering the route chosen.</summary>
    public void NATClick() => natDialog?.ShowAndRememberChoice();

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(FinishedDestroyDelay);
        SceneObject.Destroy(sceneObject);
    }

    /// <summary>"5M" from the whole mebibytes, or "730K" below one.</summary>
    public static string fileLengthToString(int fileLength)
    {
        var m = fileLength / 1048576;
        return m > 0 ? m.ToString(CultureInfo.InvariantCulture) + "M" : (fileLength / 1024).ToString(CultureInfo.InvariantCulture) + "K";
    }

    /// <summary>"5M251K", or "730K" below one mebibyte.</summary>
    public static string fileLengthToStringDetail(int fileLength)
    {
        var m = fileLength / 1048576;
        if (m <= 0) return (fileLength / 1024).ToString(CultureInfo.InvariantCulture) + "K";
        return string.Create(CultureInfo.InvariantCulture, $"{m}M{fileLength / 1024 - m * 1024}K");
    }

    /// <summary>The first-frame steps, run again on every restart: the asked-for cache clearing, then the consent gate.</summary>
    internal void BeginFlow()
    {
        _working = false;
        damagedManifests.Reset();
        if (Preferences.GetInt(ClearCacheKey, 0) == 1)
        {
            AssetBundleGroup.GetOrCreateManager(AssetGroup).UnloadAll();
            AssetBundleGroup.GetOrCreateManager(ScriptGroup).UnloadAll();
            BundleCache.current.Clear();
        }
        if (GetComponent<CNLoading>() is { } gate) gate.RequestEnter(AfterConsent);
        else AfterConsent();
    }

    private void AfterConsent()
    {
        feedbackBtnObj?.SetActive(true);
        isSupportTestAppInstalled = GameSettings.isAppInstalled(Constants.supportTestPackageName);
        if (isSupportTestAppInstalled)
        {
            testChosenObj?.SetActive(true);
            return;
        }
        isLoginDis = GameBuildSettings.mode == BuildMode.dis;
        _working = true;
        StartRoutine(_serverState.CheckServerStateRoutine(true));
    }

    /// <summary>
    /// The working rate while the update works and no message box waits for the player, else the app's. Only a rate
    /// this driver set is changed: one that a script chose meanwhile stays.
    /// </summary>
    private void PaceFrames()
    {
        var working = _working && dialog?.waitsForAnswer != true;
        var current = Time.targetFrameRate;
        if (working && current == _appFrameRate) Time.targetFrameRate = WorkingFrameRate;
        else if (!working && current == WorkingFrameRate) Time.targetFrameRate = _appFrameRate;
    }

    internal static string Text(string id) => LocalizeLabel.GetText(id);

    internal static void RecordStep(string code) => CountlyWrapperAndroid.RecordSegEvent("loadstep", Segment(code));

    internal static void RecordFail(string code) => CountlyWrapperAndroid.RecordSegEvent("httpfail", Segment(code));

    private static Dictionary<string, string> Segment(string code) => new() { ["step"] = code };
}
