using Rampart.Engine.Objects;
using Rampart.Engine.Templates;

namespace Rampart.Shell.settings;

/// <summary>
/// The outside services' keys, hosts and addresses, and what the desktop host answers in place of a device. A
/// component on the same built-in template as <see cref="GameBuildSettings"/>; no code writes it.
/// </summary>
public sealed class PlatformSettings : Component
{
    [SerializeField] internal string _appsflyerDevKey = "";
    [SerializeField] internal string _adjustAppToken = "";
    [SerializeField] internal bool _adjustSandbox;
    [SerializeField] internal string _adjustFinishEventToken = "";
    [SerializeField] internal string _adjustAccountFailEventToken = "";
    [SerializeField] internal string _facebookGraphURL = "";
    [SerializeField] internal string _helpshiftApiKey = "";
    [SerializeField] internal string _helpshiftDomain = "";
    [SerializeField] internal string _helpshiftAppId = "";
    [SerializeField] internal string _storeURL = "";
    [SerializeField] internal string _helpshiftFAQURL = "";
    [SerializeField] internal string _helpshiftConversationURL = "";
    [SerializeField] internal string _cloudMessageToken = "";
    [SerializeField] internal string[] _installedPackages = [];

    public static PlatformSettings Instance =>
        GameBuildSettings.Instance.GetComponent<PlatformSettings>()
        ?? throw new InvalidOperationException($"the built-in template '{GameBuildSettings.TemplatePath}' has no {nameof(PlatformSettings)} component");

    /// <summary>The AppsFlyer developer key (22 letters and digits).</summary>
    public static string appsflyerDevKey => Instance._appsflyerDevKey;

    /// <summary>The Adjust app token the startup screen's <see cref="AdjustUtil"/> starts Adjust with.</summary>
    public static string adjustAppToken => Instance._adjustAppToken;

    /// <summary>Adjust reports to its sandbox instead of production.</summary>
    public static bool adjustSandbox => Instance._adjustSandbox;

    /// <summary>The Adjust event token reported when the startup update finishes.</summary>
    public static string adjustFinishEventToken => Instance._adjustFinishEventToken;

    /// <summary>The Adjust event token reported when the account server check fails.</summary>
    public static string adjustAccountFailEventToken => Instance._adjustAccountFailEventToken;

    /// <summary>The Graph service's base address, ending in "/".</summary>
    public static string facebookGraphURL => Instance._facebookGraphURL;

    public static string helpshiftApiKey => Instance._helpshiftApiKey;
    public static string helpshiftDomain => Instance._helpshiftDomain;
    public static string helpshiftAppId => Instance._helpshiftAppId;

    /// <summary>The app store's base address, ending in "/".</summary>
    public static string storeURL => Instance._storeURL;

    /// <summary>The support pages the desktop opens in the browser.</summary>
    public static string helpshiftFAQURL => Instance._helpshiftFAQURL;
    public static string helpshiftConversationURL => Instance._helpshiftConversationURL;

    /// <summary>The cloud-message token the desktop host reports.</summary>
    public static string cloudMessageToken => Instance._cloudMessageToken;

    /// <summary>The companion apps the desktop host reports as installed, by package identifier.</summary>
    public static IReadOnlyList<string> installedPackages => Instance._installedPackages;
}
