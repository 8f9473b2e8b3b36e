using Rampart.Engine.Objects;
using Rampart.Shell.settings;

namespace Rampart.Shell.platform;

/// <summary>
/// The cloud-message token for push notifications. The host reports a fresh token to the kept object
/// "RemoteNotificationUpdater"; the script's callback gets a token once.
/// </summary>
public sealed class RemoteNotification : Behaviour
{
    public const string ReceiverName = "RemoteNotificationUpdater";

    public static Action<string>? getTokenAction { get; private set; }
    public static SceneObject? updateObj { get; private set; }
    public static string token { get; private set; } = "";

    /// <summary>Reads the current token and makes sure the receiver of later tokens exists.</summary>
    public static void Register()
    {
        if (BuildPlatform.isIOS) return;
        token = FirebaseUtilAndroid.mainClazz.CallStatic<string>("getCloudMessageToken");
        if (updateObj is { isAlive: true }) return;
        updateObj = new SceneObject(ReceiverName);
        updateObj.AddComponent<RemoteNotification>();
        SceneObject.KeepAcrossScenes(updateObj);
    }

    /// <summary>
    /// Keeps the callback for the next token; when a token is known already it gets that one at once instead and
    /// is not kept, so each callback runs once.
    /// </summary>
    public static void SetGetTokenAction(Action<string>? action)
    {
        getTokenAction = action;
        if (token.Length == 0) return;
        getTokenAction = null;
        action?.Invoke(token);
    }

    /// <summary>The host's message with a fresh token; an empty one is ignored.</summary>
    public void RefreshToken(string msg)
    {
        if (string.IsNullOrEmpty(msg)) return;
        token = msg;
        SceneObject.Destroy(updateObj);
        updateObj = null;
        var action = getTokenAction;
        getTokenAction = null;
        action?.Invoke(token);
    }

    public static void ClearBadge() { }

    internal static void Reset()
    {
        getTokenAction = null;
        updateObj = null;
        token = "";
    }
}
