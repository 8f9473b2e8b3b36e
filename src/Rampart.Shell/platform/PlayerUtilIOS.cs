/*
 * Delegates sign-in and player details to whichever Game Center service PlatformServices holds.
 * RegisterGameCenter stores the callbacks, and the service reports its outcome to
 * ProcessGameCenterAuthentication, which runs the matching one.
 */
using Rampart.Engine.Logging;

namespace Rampart.Shell.platform;

/// <summary>Game Center through the engine's social service.</summary>
public static class PlayerUtilIOS
{
    public static Action? successAction { get; private set; }
    public static Action? failedAction { get; private set; }

    public static bool gameCenterAuthenticated => PlatformServices.gameCenter.isAuthenticated;

    /// <summary>
    /// Gives empty text while not authenticated, without asking the service for an id.
    /// </summary>
    public static string gameCenterID => gameCenterAuthenticated ? PlatformServices.gameCenter.userID : "";

    public static string gameCenterUserName => gameCenterAuthenticated ? PlatformServices.gameCenter.userName : "";

    public static void RegisterGameCenter(Action? onSuccess, Action? onFailed)
    {
        // Stored before Authenticate, because a service that answers before that call returns
        // would otherwise meet the previous callbacks.
        successAction = onSuccess;
        failedAction = onFailed;
        PlatformServices.gameCenter.Authenticate(ProcessGameCenterAuthentication);
    }

    /// <summary>
    /// The callbacks stay stored afterwards, so a repeated outcome runs them again.
    /// </summary>
    public static void ProcessGameCenterAuthentication(bool isSuccess)
    {
        if (isSuccess)
        {
            ConsoleLog.Log("IOS Game Center Authenticated");
            successAction?.Invoke();
        }
        else
        {
            ConsoleLog.Log("IOS Game Center Failed to Authenticate");
            failedAction?.Invoke();
        }
    }

    internal static void Reset()
    {
        successAction = null;
        failedAction = null;
    }
}
