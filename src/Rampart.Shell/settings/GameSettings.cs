using System.Globalization;
using System.Text.Json.Nodes;
using Rampart.Engine.Platform;
using Rampart.Engine.Scenes;
using Rampart.Engine.Timing;
using Rampart.Shell.platform;
using Rampart.Shell.platform.desktop;
using Rampart.Shell.startup.texts;

namespace Rampart.Shell.settings;

/// <summary>
/// Facts about the app and the device, the device description posted to the account server, and a few app-wide
/// actions (load a scene, open a URL, rate the app, quit, keep the screen on).
/// </summary>
public sealed class GameSettings
{
    public const string AndroidPlatform = "Android";
    public const string IOSPlatform = "IOS";
    public const string StandalonePlatform = "Standalone";

    // The store page is the one app's, whatever a script sets packageName to.
    private const string StorePackageName = "com.quillmarsh.duskrampart";

    /// <summary>The app's identifier as reported to the server; scripts may change it.</summary>
    public static string packageName = StorePackageName;

    // The engine's opener, which takes http and https URLs only; tests look at what would have been opened.
    internal static Func<string, bool> openURL = Application.OpenURL;

    // Where the app runs, told apart at run time; tests stand in for a device.
    internal static string _runtimePlatform = RuntimePlatform();

    private static string RuntimePlatform() =>
        OperatingSystem.IsAndroid() ? AndroidPlatform : OperatingSystem.IsIOS() ? IOSPlatform : StandalonePlatform;

    /// <summary>
    /// Whether the game's own bot plays instead of the player (the app's <c>--bot</c>): the game's scripts read it
    /// and hand the input to the bot they ship with.
    /// </summary>
    public static bool botMode { get; set; }

    /// <summary>Back to what a fresh process has: the store's package name, the engine's opener, the real platform, no bot.</summary>
    internal static void Reset()
    {
        packageName = StorePackageName;
        botMode = false;
        openURL = Application.OpenURL;
        _runtimePlatform = RuntimePlatform();
    }

    /// <summary>A new JSON object describing the app and the device, members in the server's order.</summary>
    public static JsonObject versionInfoData
    {
        get
        {
            var account = PlayerUtil.getAccountID();
            return new JsonObject
            {
                ["packageName"] = packageName,
                ["version"] = versionName,
                ["language"] = language,
                ["country"] = country,
                ["device"] = deviceModel,
                ["deviceName"] = deviceName,
                ["resolutions"] = resolution,
                ["carrier"] = carrierName,
                ["platform"] = platform,
                ["os"] = operatingSystem,
                ["memory"] = systemMemorySize,
                ["accountId"] = account[0],
                ["accountType"] = account[1],
            };
        }
    }

    public static string versionName => Application.version;

    public static string bundleIdentifier => Application.identifier;

    public static string systemLanguage => Application.systemLanguage;

    /// <summary>The text language code, chosen from the device language on first use and remembered.</summary>
    public static string language => TextLanguage.code;

    public static string country => BuildPlatform.isIOS ? CultureCountry() : GameSettingsAndroid.getCountry();

    public static string deviceModel => SystemInfo.deviceModel;

    public static string deviceName => SystemInfo.deviceName;

    /// <summary>Width and height in pixels joined by "*".</summary>
    public static string resolution => Screen.width.ToString(CultureInfo.InvariantCulture) + "*" + Screen.height.ToString(CultureInfo.InvariantCulture);

    public static string carrierName => BuildPlatform.isIOS ? "" : GameSettingsAndroid.getCarrierName();

    /// <summary>"Android", "IOS", or "Standalone" anywhere else (the desktop).</summary>
    public static string platform => _runtimePlatform;

    public static string operatingSystem => SystemInfo.operatingSystem;

    /// <summary>The device memory in megabytes.</summary>
    public static string systemMemorySize => SystemInfo.systemMemorySize.ToString(CultureInfo.InvariantCulture);

    public static int targetFrameRate
    {
        get => Time.targetFrameRate;
        set => Time.targetFrameRate = value;
    }

    public static void LoadScene(string sceneName) => SceneManager.LoadScene(sceneName);

    /// <summary>
    /// Raised with the URL when an http or https URL could not be opened (no browser opener on the machine), so
    /// that a screen can show it for the player to type.
    /// </summary>
    public static event Action<string>? urlNotOpened;

    /// <summary>Opens an http or https URL in the browser; anything else is refused with a warning.</summary>
    public static void OpenURL(string? url)
    {
        var text = url ?? "";
        if (openURL(text)) return;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") urlNotOpened?.Invoke(uri.AbsoluteUri);
    }

    /// <summary>Opens the app's page in the store.</summary>
    public static void ToRate() => openURL(PlatformSettings.storeURL + "store/apps/details?id=" + StorePackageName);

    public static void QuitGame() => Application.Quit();

    public static bool isAppInstalled(string packageName) => !BuildPlatform.isIOS && GameSettingsAndroid.isPackageInstalled(packageName);

    /// <summary>Keeps the screen on while true.</summary>
    public static void SetWakeLock(bool isEnabled)
    {
        if (!BuildPlatform.isIOS) GameSettingsAndroid.setWakeLock(isEnabled);
    }

    private static string CultureCountry() => DesktopRegion.country;
}
