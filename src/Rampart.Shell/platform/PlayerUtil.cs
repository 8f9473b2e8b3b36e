using Rampart.Engine.Storage;
using Rampart.Shell.settings;

namespace Rampart.Shell.platform;

/// <summary>
/// The player's identity: the device's own random id, the linked accounts' ids (stored shifted), the one account id
/// shown to the servers, and the sign-in to the local game service (Google Play Games, or Game Center on iOS).
/// </summary>
public sealed class PlayerUtil
{
    public const string UuidKey = "OpenUUID";
    public const string FacebookIdKey = "AccountFBID";
    public const string GoogleIdKey = "AccountGoogleID";
    public const string GameServiceIdKey = "AccountGameID";

    /// <summary>The device's random id, made and stored on first use (a stored text of 9 characters or fewer does not count).</summary>
    public static string uuid
    {
        get
        {
            var stored = Preferences.GetString(UuidKey, "0");
            if (stored.Length > 9) return stored;
            var made = Guid.NewGuid().ToString("D");
            Preferences.SetString(UuidKey, made);
            return made;
        }
    }

    public static string getFacebookID() => ReadId(FacebookIdKey);
    public static string getGoogleID() => ReadId(GoogleIdKey);
    public static string getGameServiceID() => ReadId(GameServiceIdKey);

    public static void setFacebookID(string id) => Preferences.SetString(FacebookIdKey, Tools.EncodeForStore(id));
    public static void setGoogleID(string id) => Preferences.SetString(GoogleIdKey, Tools.EncodeForStore(id));
    public static void setGameServiceID(string id) => Preferences.SetString(GameServiceIdKey, Tools.EncodeForStore(id));

    /// <summary>The account id to show and its kind: Facebook, else Google on Android, else the game service, else the uuid.</summary>
    public static string[] getAccountID()
    {
        var facebookId = getFacebookID();
        var googleId = getGoogleID();
        var gameServiceId = getGameServiceID();
        var onAndroid = GameSettings.platform == GameSettings.AndroidPlatform;
        if (facebookId.Length > 0) return [facebookId, "fb"];
        if (onAndroid && googleId.Length > 0) return [googleId, "google"];
        if (gameServiceId.Length > 0) return [gameServiceId, onAndroid ? "android" : "ios"];
        return [uuid, "uuid"];
    }

    public static bool localGameServiceAuthencated =>
        BuildPlatform.isIOS ? PlayerUtilIOS.gameCenterAuthenticated : PlayerUtilAndroid.IsSignedIn();

    public static string localGameServiceID => BuildPlatform.isIOS ? PlayerUtilIOS.gameCenterID : PlayerUtilAndroid.GetGoogleID();

    public static string localGameServiceUserName =>
        BuildPlatform.isIOS ? PlayerUtilIOS.gameCenterUserName : PlayerUtilAndroid.GetGoogleName();

    /// <summary>Signs in to the local game service; one of the two callbacks runs with the outcome.</summary>
    public static void RegisterLocalGameService(Action? successAction, Action? failedAction)
    {
        if (BuildPlatform.isIOS) PlayerUtilIOS.RegisterGameCenter(successAction, failedAction);
        else PlayerUtilAndroid.RegisterLocalGameService(successAction, failedAction);
    }

    public static void SignIn()
    {
        if (!BuildPlatform.isIOS) PlayerUtilAndroid.SignIn();
    }

    public static void SignOut()
    {
        if (!BuildPlatform.isIOS) PlayerUtilAndroid.SignOut();
    }

    private static string ReadId(string key) => Tools.DecodeFromStore(Preferences.GetString(key, ""));
}
