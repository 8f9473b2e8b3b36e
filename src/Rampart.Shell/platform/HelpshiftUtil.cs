/*
 * Opens Helpshift login, FAQ and conversation screens and registers for notifications, choosing
 * the iOS or Android class at each call. The iOS versions do nothing. The operations are static
 * and never touch the component, which only keeps a single instance alive across scenes.
 */
using Rampart.Engine.Objects;
using Rampart.Shell.settings;

namespace Rampart.Shell.platform;

/// <summary>Helpshift customer support: login, the FAQ and a conversation with support.</summary>
public sealed class HelpshiftUtil : Behaviour
{
    private static HelpshiftUtil? _instance;

    /// <summary>
    /// Null once the component is destroyed; unlike a creating accessor, this one never makes a new
    /// one.
    /// </summary>
    public static HelpshiftUtil? Instance => _instance is { isAlive: true } ? _instance : null;

    protected override void Awake()
    {
        // The first component wins: a later one, for example from a reloaded scene, destroys its
        // own object.
        if (Instance is not null)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        _instance = this;
        SceneObject.KeepAcrossScenes(sceneObject);
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate also ends up here, and the check keeps it from clearing the
        // surviving instance.
        if (_instance == this) _instance = null;
    }

    public static void Init() { }

    public static void Login(string uid, string name)
    {
        if (BuildPlatform.isIOS) HelpshiftUtilIOS.Login(uid, name);
        else HelpshiftUtilAndroid.Login(uid, name);
    }

    public static void ShowFAQ(string uid, string serverID, string tag, string sum, string level, string hstag, string issueType)
    {
        if (BuildPlatform.isIOS) HelpshiftUtilIOS.ShowFAQ(uid, serverID, tag, sum, level, hstag, issueType);
        else HelpshiftUtilAndroid.ShowFAQ(uid, serverID, tag, sum, level, hstag, issueType);
    }

    public static void ShowConversation(string uid, string serverID, string tag, string sum, string level, string hstag, string issueType)
    {
        if (BuildPlatform.isIOS) HelpshiftUtilIOS.ShowConversation(uid, serverID, tag, sum, level, hstag, issueType);
        else HelpshiftUtilAndroid.ShowConversation(uid, serverID, tag, sum, level, hstag, issueType);
    }

    public static void RegisterNotification(string deviceToken)
    {
        if (BuildPlatform.isIOS) HelpshiftUtilIOS.RegisterNotification(deviceToken);
        else HelpshiftUtilAndroid.RegisterNotification(deviceToken);
    }

    internal static void Reset() => _instance = null;
}
