/*
 * Binds the update driver's Lua name to VersionUpdater in a single chain of forwarding lambdas,
 * keeping no state of its own. Static entries work without an object; the rest need the component
 * that a script has fetched from the scene, since no constructor is registered.
 */
using Rampart.Lua;
using Rampart.Shell.startup.screens;
using Rampart.Shell.startup.updater;

namespace Rampart.Shell.script_host;

/// <summary>
/// The startup classes as scripts see them: the update driver, which the game reaches on the startup screen's
/// object (<c>SceneObject.Find("StartupScreen"):GetComponent("VersionUpdater")</c>) to set its status line and to
/// say that the game is up.
/// </summary>
internal static class StartupSurface
{
    /// <summary>
    /// Only hands the lambdas to the registry; no updater has to exist until a script uses an
    /// instance member.
    /// </summary>
    public static void Register(LuaRegistry r)
    {
        // bundleMode and versionInfo are static and writable, so an assignment from a script
        // reaches the C# code as well. For example, ScriptErrors.scriptsVersion reads versionInfo:
        // with it null and no plugin folder in use, errors are listed under "script bundles
        // version unknown". In SetUpdateInfo only detail may be null.
        r.Class<VersionUpdater>("VersionUpdater")
            .StaticProperty("bundleMode", () => VersionUpdater.bundleMode, v => VersionUpdater.bundleMode = v)
            .StaticProperty("versionInfo", () => VersionUpdater.versionInfo, v => VersionUpdater.versionInfo = v)
            .Method("SetFinished", (VersionUpdater u) => u.SetFinished())
            .Method("SetUpdateInfo", (VersionUpdater u, string textID, bool showProgress, float progress, string? detail) =>
                u.SetUpdateInfo(textID, showProgress, progress, detail))
            .Method("SetInfoString", (VersionUpdater u, string textID) => u.SetInfoString(textID))
            .Method("ClickDev", (VersionUpdater u) => u.ClickDev())
            .Method("ClickAlpha", (VersionUpdater u) => u.ClickAlpha())
            .Method("ClickDis", (VersionUpdater u) => u.ClickDis())
            .Method("ClickClearCache", (VersionUpdater u) => u.ClickClearCache())
            .Method("FeedbackClick", (VersionUpdater u) => u.FeedbackClick())
            .Method("NATClick", (VersionUpdater u) => u.NATClick())
            .Property("useBundles", u => u.useBundles, (u, v) => u.useBundles = v)
            .Property("progressWidget", u => u.progressWidget, (u, v) => u.progressWidget = v)
            .Property("infoLabel", u => u.infoLabel, (u, v) => u.infoLabel = v)
            .Property("versionLabel", u => u.versionLabel, (u, v) => u.versionLabel = v)
            .Property("dialog", u => u.dialog, (u, v) => u.dialog = v)
            .Property("feedbackBtnObj", u => u.feedbackBtnObj, (u, v) => u.feedbackBtnObj = v)
            .Property("testChosenObj", u => u.testChosenObj, (u, v) => u.testChosenObj = v)
            .Property("isLoginDis", u => u.isLoginDis, (u, v) => u.isLoginDis = v)
            .Property("natDialog", u => u.natDialog, (u, v) => u.natDialog = v);
    }
}
