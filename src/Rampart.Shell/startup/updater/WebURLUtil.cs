using Rampart.Shell.settings;
namespace Rampart.Shell.startup.updater;

/// <summary>
/// The account server's base URL, by build mode and platform or by a run-time override, and the URLs of its
/// endpoints. Every base URL ends in "/" so the endpoint paths are appended directly.
/// </summary>
public sealed class WebURLUtil
{
    private const int ShortestOverride = 7;

    /// <summary>The run-time override of the base URL; used when longer than 6 characters. Null (a script's nil) clears it.</summary>
    public static string specialServerURL
    {
        get;
        set => field = value ?? "";
    } = "";

    private static string? _serverURLIOSDev, _serverURLAndroidDev;
    private static string? _serverURLIOSAlpha, _serverURLAndroidAlpha;
    private static string? _serverURLIOSDis, _serverURLAndroidDis;

    // Until written (by scripts or tests) each field reads the host of the build settings.
    public static string serverURLIOSDev { get => _serverURLIOSDev ?? DevURL; set => _serverURLIOSDev = value; }
    public static string serverURLAndroidDev { get => _serverURLAndroidDev ?? DevURL; set => _serverURLAndroidDev = value; }
    public static string serverURLIOSAlpha { get => _serverURLIOSAlpha ?? AlphaURL; set => _serverURLIOSAlpha = value; }
    public static string serverURLAndroidAlpha { get => _serverURLAndroidAlpha ?? AlphaURL; set => _serverURLAndroidAlpha = value; }
    public static string serverURLIOSDis { get => _serverURLIOSDis ?? DisURL; set => _serverURLIOSDis = value; }
    public static string serverURLAndroidDis { get => _serverURLAndroidDis ?? DisURL; set => _serverURLAndroidDis = value; }

    /// <summary>Drops the override and every written base URL, so that each reads the build settings again.</summary>
    internal static void Reset()
    {
        specialServerURL = "";
        _serverURLIOSDev = _serverURLAndroidDev = _serverURLIOSAlpha = _serverURLAndroidAlpha = _serverURLIOSDis = _serverURLAndroidDis = null;
    }

    private static string DevURL => $"http://{GameBuildSettings.devServerHost}:9245/";
    private static string AlphaURL => $"http://{GameBuildSettings.alphaServerHost}:9275/";
    private static string DisURL => $"http://{GameBuildSettings.disServerHost}/";

    private static string platform => GameBuildSettings.buildPlatform;

    /// <summary>The base URL in force: the override when one is set, otherwise the build mode's.</summary>
    public static string serverURL
    {
        get
        {
            if (platform is not (GameBuildSettings.Android or GameBuildSettings.IOS)) return "";
            if (specialServerURL.Length >= ShortestOverride)
            {
                if (!specialServerURL.EndsWith('/')) specialServerURL += "/";
                return specialServerURL;
            }
            return GameBuildSettings.mode switch
            {
                BuildMode.dev => serverURLDev,
                BuildMode.alpha => serverURLAlpha,
                BuildMode.dis => serverURLDis,
                _ => "",
            };
        }
    }

    public static string serverURLDev => ForPlatform(serverURLAndroidDev, serverURLIOSDev);
    public static string serverURLAlpha => ForPlatform(serverURLAndroidAlpha, serverURLIOSAlpha);
    public static string serverURLDis => ForPlatform(serverURLAndroidDis, serverURLIOSDis);

    public static string serverFullInfoURL => serverURL + (platform == GameBuildSettings.Android ? "androidFullInfo" : "serverFullInfo");
    public static string serverStateURL => serverURL + "serverState";
    public static string appVersionURL => serverURL + "appVersion";
    public static string serverInfoURL => serverURL + "serverInfo";
    public static string assetManifestURL => serverURL + "resource/Bundles";
    public static string luaManifestURL => serverURL + "resource/LuaPlugins";
    public static string exceptionReportURL => serverURL + "exceptionUpload";

    /// <summary>Opens an http or https URL in the browser, like <see cref="GameSettings.OpenURL"/>; anything else is refused with a warning.</summary>
    public static void OpenURL(string? url) => GameSettings.OpenURL(url);

    private static string ForPlatform(string android, string ios) => platform switch
    {
        GameBuildSettings.Android => android,
        GameBuildSettings.IOS => ios,
        _ => "",
    };
}
