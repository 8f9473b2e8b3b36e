/*
 * Signs the player in through a host class and keeps the two outcome callbacks in static
 * properties. RegisterLocalGameService stores them, makes sure a receiver object exists, then
 * starts the host's sign-in or reports success at once. A later answer arrives at the component's
 * instance methods, which invoke the callbacks stored by then.
 */
using Rampart.Engine.Objects;
using Rampart.Shell.platform.host;

namespace Rampart.Shell.platform;

/// <summary>
/// Google Play Games through the host layer. Its component sits on the kept object "GooglePlayGame", which receives
/// the host's sign-in answers.
/// </summary>
public sealed class PlayerUtilAndroid : Behaviour
{
    public const string ClassName = "com.quillmarsh.duskrampart.pgs.GooglePlayGame";
    public const string ReceiverName = "GooglePlayGame";

    private static HostClass? _mainClazz;

    public static SceneObject? updateObj { get; private set; }
    public static Action? successAction { get; private set; }
    public static Action? failedAction { get; private set; }

    internal static HostClass mainClazz => _mainClazz ??= HostClass.Find(ClassName);

    public static bool IsSignedIn() => mainClazz.CallStatic<bool>("IsSignedIn");
    public static string GetGoogleID() => mainClazz.CallStatic<string>("GetGoogleID");
    public static string GetGoogleName() => mainClazz.CallStatic<string>("GetGoogleName");
    public static void SignIn() => mainClazz.CallStatic("SignIn", AndroidSystem.mainActivity);
    public static void SignOut() => mainClazz.CallStatic("SignOut", AndroidSystem.mainActivity);

    public static void RegisterLocalGameService(Action? onSuccess, Action? onFailed)
    {
        // Registering again replaces the callbacks of a sign-in still pending, so its answer goes
        // to the new pair.
        successAction = onSuccess;
        failedAction = onFailed;
        // A destroyed receiver counts as missing and is made anew; a live one is reused, which
        // avoids a second object of that name.
        if (updateObj is not { isAlive: true })
        {
            updateObj = new SceneObject(ReceiverName);
            updateObj.AddComponent<PlayerUtilAndroid>();
            SceneObject.KeepAcrossScenes(updateObj);
        }
        // Callbacks and receiver must be in place by now, since the answer comes through them.
        if (!IsSignedIn()) SignIn();
        else successAction?.Invoke();
    }

    // The host's answers; their texts are not used.
    public void SignInSucceed(string id) => successAction?.Invoke();
    public void SignInFailed(string msg) => failedAction?.Invoke();
    public void SignInError(string msg) => failedAction?.Invoke();

    /// <summary>
    /// Forgets the receiver without destroying it; the class handle stays cached.
    /// </summary>
    internal static void Reset()
    {
        updateObj = null;
        successAction = null;
        failedAction = null;
    }
}
