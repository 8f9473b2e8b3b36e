/*
 * Drives Facebook login, profile lookup and screenshot posting through the service in
 * PlatformServices. Register starts the SDK first when needed, then LogIn asks for permissions and
 * OnLoginResult sorts the answer into success or failure. Register, RefreshToken and
 * ShareScreenshot keep their callbacks in static slots that the SDK answers read later, while
 * RequestFullName passes its callback along directly. The component itself serves to start the SDK
 * early and to run the screenshot routine.
 */
using Rampart.Engine;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Routines;
using Rampart.Shell.platform.social;
using Rampart.Shell.settings;
using Rampart.Shell.ui;

namespace Rampart.Shell.platform;

/// <summary>
/// Facebook login, the player's name, picture and token, and screenshot sharing, on the Facebook SDK. The
/// component is kept across scenes; its routine carries the screenshot upload.
/// </summary>
public sealed class FacebookUtil : DontDestroyObject
{
    private static FacebookUtil? _instance;

    /// <summary>
    /// 1 asks for read permissions at login; any other value asks for the publish permission.
    /// </summary>
    public static int loginType { get; set; } = 1;
    /// <summary>
    /// One slot per outcome: a second call before the first is answered replaces the callbacks, and
    /// both answers then run the newer ones.
    /// </summary>
    public static Action? shareSuccessAction { get; private set; }
    public static Action<string>? shareFailedAction { get; private set; }
    public static Action? successAction { get; private set; }
    public static Action? failedAction { get; private set; }
    /// <summary>
    /// Written just before failedAction runs, so that callback can read the reason. A later success
    /// does not clear it.
    /// </summary>
    public static string loginFailedError { get; private set; } = "";
    /// <summary>
    /// The name from the latest answered RequestFullName; logging out does not empty it.
    /// </summary>
    public static string cachedName { get; private set; } = "";
    public static Action? refreshSuccessAction { get; private set; }
    public static Action? refreshFailedAction { get; private set; }

    private static IFacebookService sdk => PlatformServices.facebook;

    /// <summary>The kept component, created on an object of its own when none lives.</summary>
    public static FacebookUtil INSTANCE
    {
        get
        {
            // Relies on Awake having run by the time AddComponent returns, since Awake is what
            // fills _instance.
            if (_instance is not { isAlive: true }) new SceneObject(nameof(FacebookUtil)).AddComponent<FacebookUtil>();
            return _instance!;
        }
    }

    public static bool isLoggedIn => sdk.isLoggedIn;

    /// <summary>
    /// Empty when logged out or when the SDK holds no token.
    /// </summary>
    public static string userID => CurrentToken()?.userId ?? "";

    public static string token => CurrentToken()?.tokenString ?? "";

    /// <summary>The player's square picture on the Graph service; empty when not logged in.</summary>
    public static string albumURL => isLoggedIn ? PlatformSettings.facebookGraphURL + userID + "/picture?type=square" : "";

    protected override void Awake()
    {
        _instance = this;
        base.Awake();
        // Starts the SDK without a login, so merely creating the component runs no login callback.
        if (!sdk.isInitialized) InitSdk(withLogin: false);
    }

    protected override void OnDestroy()
    {
        // Only the current instance clears the field; an older one destroyed later must not wipe
        // out its successor.
        if (_instance == this) _instance = null;
    }

    public static void Register(Action? onSuccess, Action? onFailed)
    {
        successAction = onSuccess;
        failedAction = onFailed;
        // Login needs a started SDK; when it is not, the login continues from the Init callback.
        if (sdk.isInitialized) LogIn();
        else InitSdk(withLogin: true);
    }

    /// <summary>Logs out first, so the player can pick another account.</summary>
    public static void Reregister(Action? onSuccess, Action? onFailed)
    {
        // Without the logout, LogIn would find the session and report success for the old account.
        if (sdk.isInitialized && sdk.isLoggedIn) sdk.LogOut();
        Register(onSuccess, onFailed);
    }

    public static void RefreshToken(Action? onSuccess, Action? onFailed)
    {
        refreshSuccessAction = onSuccess;
        refreshFailedAction = onFailed;
        sdk.RefreshCurrentAccessToken(result =>
        {
            // Success needs an answer with no error, not cancelled and with a non-empty raw text.
            var failed = result is null || !string.IsNullOrEmpty(result.error) || result.cancelled || string.IsNullOrEmpty(result.rawResult);
            if (failed) refreshFailedAction?.Invoke();
            else refreshSuccessAction?.Invoke();
        });
    }

    /// <summary>Reads the player's name from the Graph service; the callback gets empty text when there is none.</summary>
    public static void RequestFullName(Action<string>? getNameAction)
    {
        if (!isLoggedIn)
        {
            getNameAction?.Invoke("");
            return;
        }
        sdk.GraphGet("/" + userID, result =>
        {
            if (result is null || string.IsNullOrEmpty(result.rawResult))
            {
                getNameAction?.Invoke("");
                return;
            }
            // A missing dictionary, a missing name or a name that is not text all give "". The
            // early exit above leaves the cached name as it was.
            cachedName = result.resultDictionary?.GetValueOrDefault("name") as string ?? "";
            getNameAction?.Invoke(cachedName);
        });
    }

    /// <summary>Posts a picture of the screen, taken after this frame is drawn, to the player's photos.</summary>
    public static void ShareScreenshot(Action? onSuccess, Action<string>? onFailed)
    {
        ConsoleLog.Log("Permissions:" + string.Join(",", sdk.currentAccessToken?.permissions ?? []));
        shareSuccessAction = onSuccess;
        shareFailedAction = onFailed;
        // A static method cannot run a routine itself, so INSTANCE supplies the component,
        // creating it if needed.
        INSTANCE.StartRoutine(TakeAndPostScreenshot());
    }

    private static IEnumerator<object?> TakeAndPostScreenshot()
    {
        // Capturing earlier would miss what this frame has yet to draw.
        yield return WaitForEndOfFrame.instance;
        if (!TryCaptureScreen(out var png, out var error))
        {
            shareFailedAction?.Invoke(error);
            yield break;
        }
        // This name only labels the upload; the temporary file on disk has a different one.
        var fileName = "Screenshot_" + DateTime.Now.ToString("T") + ".png";
        sdk.GraphPostFile("me/photos", "image", png, fileName, result =>
        {
            // Cancellation is tested first, because a cancelled result with no error text would
            // otherwise count as a success.
            if (result is { cancelled: true }) shareFailedAction?.Invoke("Cancelled");
            else if (string.IsNullOrEmpty(result?.error)) shareSuccessAction?.Invoke();
            else shareFailedAction?.Invoke(result.error);
        });
    }

    // The renderer hands its frame over only as a PNG file, so it goes through a file of the data folder.
    private static bool TryCaptureScreen(out byte[] png, out string error)
    {
        // The fresh GUID keeps two captures from sharing a file.
        var path = Path.Combine(Application.dataPath, $"screenshot-{Guid.NewGuid():N}.png");
        png = [];
        try
        {
            if (!EngineHost.RequireCurrent().backend.renderer.TrySaveScreenshot(path, out error)) return false;
            png = File.ReadAllBytes(path);
            return true;
        }
        finally
        {
            // Runs on success, refusal and exception alike, so no picture stays behind; deleting a
            // file that was never written does nothing.
            File.Delete(path);
        }
    }

    private static void InitSdk(bool withLogin) => sdk.Init(() =>
    {
        ConsoleLog.Log("Facebook Init Complete");
        if (!withLogin) return;
        // A session already present once the SDK is up counts as success, with no login request.
        if (!sdk.isLoggedIn) LogIn();
        else successAction?.Invoke();
    }, _ => { });

    private static void LogIn()
    {
        if (sdk.isLoggedIn)
        {
            successAction?.Invoke();
            return;
        }
        if (loginType == 1)
        {
            ConsoleLog.Log("Login Type 1");
            sdk.LogInWithReadPermissions(["public_profile", "email", "user_friends"], OnLoginResult);
        }
        else
        {
            ConsoleLog.Log("Login Type 2");
            sdk.LogInWithPublishPermissions(["publish_actions"], OnLoginResult);
        }
    }

    private static void OnLoginResult(FacebookResult? result)
    {
        // The first matching case wins: null, error, cancelled, then a raw text, which alone means
        // success.
        if (result is null) loginFailedError = "Null Response";
        else if (!string.IsNullOrEmpty(result.error)) loginFailedError = "Error Response:" + result.error;
        else if (result.cancelled) loginFailedError = "Cancelled Response:" + result.rawResult;
        else if (!string.IsNullOrEmpty(result.rawResult))
        {
            // Success is reported only after the token refresh has answered, whatever that answer
            // is, because the login itself has already worked.
            sdk.RefreshCurrentAccessToken(refresh =>
            {
                ConsoleLog.Log("Refresh:" + WithoutToken(refresh?.rawResult));
                successAction?.Invoke();
            });
            // Skips the failure callback below, which the other branches fall through to.
            return;
        }
        else loginFailedError = "Empty Response";
        failedAction?.Invoke();
    }

    /// <summary>A raw result with the current access token hidden: the log must not carry the player's credential.</summary>
    private static string? WithoutToken(string? rawResult) =>
        rawResult is null || CurrentToken()?.tokenString is not { Length: > 0 } token
            ? rawResult
            : rawResult.Replace(token, "(hidden)", StringComparison.Ordinal);

    /// <summary>
    /// Checks the login state first, so a token the SDK may still hold after logout is not handed
    /// out.
    /// </summary>
    private static FacebookAccessToken? CurrentToken() => sdk.isLoggedIn ? sdk.currentAccessToken : null;

    /// <summary>
    /// Clears only the static state here; the SDK's own session is untouched.
    /// </summary>
    internal static void Reset()
    {
        _instance = null;
        loginType = 1;
        shareSuccessAction = null;
        shareFailedAction = null;
        successAction = null;
        failedAction = null;
        loginFailedError = "";
        cachedName = "";
        refreshSuccessAction = null;
        refreshFailedAction = null;
    }
}
