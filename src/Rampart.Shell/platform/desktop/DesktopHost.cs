/*
 * Answers host-layer requests that arrive as class and member names. GetStatic and CallStatic
 * choose by class name; for the system, game-service and support classes CallStatic passes the
 * method name on to a helper with its own switch. Results return directly where they are known at
 * once, while a refused sign-in and a dialog's answer come later as messages posted through
 * HostLayer. Objects handed out here, the activity and pings, come back as the target of Call. A
 * name with no matching case throws InvalidOperationException.
 */
using Rampart.Engine.Logging;
using Rampart.Shell.platform.host;
using Rampart.Shell.settings;

namespace Rampart.Shell.platform.desktop;

/// <summary>
/// The host layer on the desktop: it answers what a desktop can (country from the culture, no carrier, companion
/// apps and the cloud-message token from the settings, native pings), draws the native dialog in the window,
/// opens the support pages in the browser, writes every analytics call to the analytics log, and reports the
/// local game service as not available.
/// </summary>
public sealed class DesktopHost : HostBridge
{
    public const string GooglePlayGamesNotAvailable = "Google Play Games is not available on the desktop";

    private const string Package = "com.quillmarsh.duskrampart.";
    private const string CountlyClass = Package + "countly.CountlyUtil";
    private const string PingClass = Package + "web.PingUtil";

    /// <summary>
    /// Holds each class that GetStatic and CallStatic handle, since HasClass answers from this set
    /// alone. A class added to either switch must be added here too, or HasClass denies it.
    /// Matching is case-sensitive.
    /// </summary>
    private static readonly HashSet<string> Classes =
    [
        AndroidSystem.ActivityClassName, PZAndroid.EnginePlayerClassName, GameSettingsAndroid.ClassName, PingClass, CountlyClass,
        AdjustUtilAndroid.ClassName, FirebaseUtilAndroid.ClassName, PlayerUtilAndroid.ClassName, HelpshiftUtilAndroid.ClassName,
        CommonUIUtil.ClassName, PZAndroid.ClientClassName, PZAndroid.LogLevelClassName,
    ];

    /// <summary>
    /// One object serves both class names that offer "currentActivity", because Call recognises the
    /// activity by comparing its target with this field.
    /// </summary>
    private readonly HostObject _activity = new(AndroidSystem.ActivityClassName, "activity");

    public bool HasClass(string className) => Classes.Contains(className);

    public object? GetStatic(string className, string fieldName) => (className, fieldName) switch
    {
        (AndroidSystem.ActivityClassName or PZAndroid.EnginePlayerClassName, "currentActivity") => _activity,
        (PZAndroid.LogLevelClassName, "pzlogDEBUG1") => new HostObject(className, "pzlogDEBUG1"),
        _ => throw Unknown(className, fieldName),
    };

    /// <summary>
    /// The Countly, Adjust, Firebase and PacketZoom cases accept any method name, so a misspelt
    /// call there is logged or ignored. The ping and dialog cases are guarded by method name, so
    /// another name falls to the default and throws.
    /// </summary>
    public object? CallStatic(string className, string methodName, object?[] args)
    {
        switch (className)
        {
            case CountlyClass:
                AnalyticsLog.Append("countly", methodName, args);
                return null;
            case AdjustUtilAndroid.ClassName:
                // Init's second argument is the app token: like AppsFlyer's key, it stays out of the log.
                AnalyticsLog.Append("adjust", methodName, methodName == "Init" ? [args[0], args[2]] : args);
                // Adjust's device id exists only where Adjust runs.
                return methodName == "GetAdidByKey" ? "" : null;
            // Answered from the settings before the general Firebase case, so this request is not
            // logged. With an empty token, RemoteNotification keeps the script's callback waiting
            // for a later one.
            case FirebaseUtilAndroid.ClassName when methodName == "getCloudMessageToken":
                return PlatformSettings.cloudMessageToken;
            case FirebaseUtilAndroid.ClassName:
                AnalyticsLog.Append("firebase", methodName, args);
                return null;
            case GameSettingsAndroid.ClassName:
                return SystemUtil(methodName, args);
            case PingClass when methodName == "Ping":
                // The DesktopPing constructor starts the probe and this returns without waiting.
                // The ping travels in the object's handle, where Call finds it when the caller
                // polls.
                return new HostObject("ping", $"ping {args[0]}", new DesktopPing((string)args[0]!));
            case PlayerUtilAndroid.ClassName:
                return GooglePlayGame(methodName);
            case HelpshiftUtilAndroid.ClassName:
                return Helpshift(methodName);
            case CommonUIUtil.ClassName when methodName == "ShowDialog":
                // The title, content, OK and cancel texts are arguments 1 to 4; argument 0 is not
                // read. Show returns while the dialog is still open.
                DesktopDialog.Show((string)args[1]!, (string)args[2]!, (string)args[3]!, (string)args[4]!);
                return null;
            case PZAndroid.ClientClassName:
                return null;
            default:
                throw Unknown(className, methodName);
        }
    }

    public object? Call(HostObject target, string methodName, object?[] args)
    {
        // A method that neither the activity nor a ping knows leaves its inner switch and reaches
        // the throw at the end.
        if (target == _activity)
        {
            switch (methodName)
            {
                case "setActivityResultListener" or "setNewIntentListener":
                    // A desktop window has no activity results or intents to report.
                    return null;
                case "runOnUiThread":
                    // The desktop's UI thread is the main thread.
                    HostLayer.PostRunnable((HostRunnable)args[0]!);
                    return null;
            }
        }
        if (target.handle is DesktopPing ping)
        {
            switch (methodName)
            {
                case "getIsDone": return ping.isDone;
                // A time of 0 can mean still waiting or failed, so getIsDone has to be read first.
                // A 23 ms reply gives false and 0 while waiting, then true and 23.
                case "getTime": return ping.time;
            }
        }
        throw Unknown(target.className, methodName);
    }

    private static object? SystemUtil(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case "isPackageInstalled":
                // The package name is argument 1 and must equal a configured entry exactly,
                // including case.
                return PlatformSettings.installedPackages.Contains((string)args[1]!, StringComparer.Ordinal);
            case "getCountry":
                return DesktopRegion.country;
            case "getCarrierName":
                return "";
            case "setWakeLock":
                ConsoleLog.Log($"wake lock {((bool)args[1]! ? "on" : "off")}: the desktop leaves the screen to its own settings");
                return null;
            default:
                throw Unknown(GameSettingsAndroid.ClassName, methodName);
        }
    }

    private static object? GooglePlayGame(string methodName)
    {
        switch (methodName)
        {
            case "IsSignedIn":
                return false;
            case "GetGoogleID" or "GetGoogleName":
                return "";
            case "SignIn":
                // The null return says nothing about the outcome; the receiver learns of the
                // failure only from this message.
                HostLayer.PostMessage(PlayerUtilAndroid.ReceiverName, "SignInFailed", GooglePlayGamesNotAvailable);
                return null;
            case "SignOut" or "UnlockAchievement" or "ShowAchievement" or "SubmitScore" or "ShowLeaderBoard":
                return null;
            default:
                throw Unknown(PlayerUtilAndroid.ClassName, methodName);
        }
    }

    private static object? Helpshift(string methodName)
    {
        switch (methodName)
        {
            case "QM_Helpshift_ShowFAQ":
                GameSettings.OpenURL(PlatformSettings.helpshiftFAQURL);
                return null;
            case "QM_Helpshift_ShowConversation":
                GameSettings.OpenURL(PlatformSettings.helpshiftConversationURL);
                return null;
            case "QM_Helpshift_Init" or "QM_Helpshift_Login" or "QM_Helpshift_RegisterFCM":
                return null;
            default:
                throw Unknown(HelpshiftUtilAndroid.ClassName, methodName);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Unknown(...)" in a
    /// switch expression arm and the compiler sees that the path ends.
    /// </summary>
    private static InvalidOperationException Unknown(string className, string member) =>
        new($"the desktop host has no {className}.{member}");
}
