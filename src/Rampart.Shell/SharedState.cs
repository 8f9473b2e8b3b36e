using System.Runtime.CompilerServices;
using Rampart.Engine;
using Rampart.Shell.assets;
using Rampart.Shell.platform;
using Rampart.Shell.script_host;
using Rampart.Shell.settings;
using Rampart.Shell.startup.routes;
using Rampart.Shell.startup.texts;
using Rampart.Shell.startup.updater;
using Rampart.Shell.ui;
using Rampart.Shell.ui.adaptation;
using Rampart.Shell.ui.behaviours;

namespace Rampart.Shell;

/// <summary>
/// The shell's process-wide state: what scripts and the bridges know as static (the bridges' singletons and
/// callbacks, the build settings, the text table, the kept objects, the server URL overrides, the routes and their
/// timings, the clips and music, the last server reply) stays static, and
/// every engine's shutdown puts it back as a fresh process has it, so that the next engine starts clean. There is
/// one shell per process: its state is not the engine's.
/// </summary>
internal static class SharedState
{
    // Runs when the shell's code is first used, before any of this state can be set.
#pragma warning disable CA2255 // the shell must hook the engine's shutdown before its first static is touched
    [ModuleInitializer]
    internal static void HookEngineShutdown() => EngineHost.AddShutdownHook(Reset);
#pragma warning restore CA2255

    /// <summary>Puts every piece of the shell's shared state back to its first value.</summary>
    internal static void Reset()
    {
        GameBuildSettings._instance = null;
        GameSettings.Reset();
        ui.chat.UIChatInput.ResetShared();
        ui.chat.UIChatLabel.UnloadAll();
        AndroidSystem.Reset();
        CountlyWrapper.Reset();
        AdjustUtil.Reset();
        FirebaseUtil.Reset();
        PlayerUtilAndroid.Reset();
        PlayerUtilIOS.Reset();
        FacebookUtil.Reset();
        RemoteNotification.Reset();
        CommonUIUtil.Reset();
        HelpshiftUtil.Reset();
        PlatformServices.Reset();
        DontDestroyObject.objects = [];
        LocalizeLabel.Reset();
        WebURLUtil.Reset();
        AssetBundleLocalHash.Reset();
        LuaReferenceCache.Reset();
        ScriptErrors.Reset();
        Adaptation.Reset();
        LuaLauncher.Reset();
        VersionUpdater.versionInfo = null;
        NATUtil.Reset();
        WebURLRouteUtil.Reset();
        ClipManager.dict.Clear();
        AudioManager.Reset();
        ExcuteDelay.dict = [];
    }
}
