using System.Globalization;

namespace Rampart.Engine.Platform;

/// <summary>Facts about the running app and the bridge to the desktop around it.</summary>
public static class Application
{
    private static EngineHost Host => EngineHost.RequireCurrent();

    /// <summary>The app's version, from the engine options.</summary>
    public static string version => Host.options.appVersion;

    /// <summary>The app's identifier (a reverse domain name), from the engine options.</summary>
    public static string identifier => Host.options.appIdentifier;

    /// <summary>The app's data folder (preferences, log, caches).</summary>
    public static string dataPath => Host.dataPath;

    /// <summary>The desktop system family: "Windows", "macOS", "Linux", "FreeBSD" or "Unknown".</summary>
    public static string platform =>
        OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsFreeBSD() ? "FreeBSD"
        : "Unknown";

    /// <summary>True while the app is paused (its window lost the focus).</summary>
    public static bool isPaused => Host.isPaused;

    /// <summary>Ends the app after the current frame.</summary>
    public static void Quit() => Host.Quit();

    /// <summary>
    /// Opens <paramref name="url"/> in the system's browser. Only absolute http and https URLs are opened; anything
    /// else is refused with a warning. Returns whether the browser was launched.
    /// </summary>
    public static bool OpenURL(string url) => UrlLauncher.Open(url ?? throw new ArgumentNullException(nameof(url)));

    /// <summary>Whether a network beyond this machine is up, from the network interfaces (checked at each read).</summary>
    public static NetworkReachability internetReachability => ReachabilityProbe.Probe();

    /// <summary>
    /// The English name of the user interface language ("English", "German", "Chinese (Simplified)"), from the
    /// current UI culture; "Unknown" when the system names none (the C or POSIX locale).
    /// </summary>
    public static string systemLanguage
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            while (!culture.IsNeutralCulture && !Equals(culture, CultureInfo.InvariantCulture)) culture = culture.Parent;
            return Equals(culture, CultureInfo.InvariantCulture) ? "Unknown" : culture.EnglishName;
        }
    }
}
