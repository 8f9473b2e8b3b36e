using Rampart.Engine.Bundles;
using Rampart.Engine.Objects;
using Rampart.Engine.Resources;
using Rampart.Engine.Templates;

namespace Rampart.Shell.settings;

/// <summary>
/// The settings fixed when the app is built, kept on the object template "Build/settings" among the built-in
/// resources: the server family, the build platform, the account server hosts, the manifest key and the relay
/// hosts that route selection times. No code of the shell writes them; scripts may switch <c>_mode</c> and <c>_uploadMode</c>.
/// </summary>
public sealed class GameBuildSettings : Component
{
    public const string TemplatePath = "Build/settings";
    public const string Android = "Android";
    public const string IOS = "IOS";

    // Scripts may read and switch the two families of the running build; the rest stays as the build set it.
    [SerializeField] public BuildMode _mode;
    [SerializeField] public UploadMode _uploadMode;
    [SerializeField] internal string _buildPlatform = Android;
    [SerializeField] internal string _devServerHost = "";
    [SerializeField] internal string _alphaServerHost = "";
    [SerializeField] internal string _disServerHost = "";
    [SerializeField] internal string _manifestPublicKey = "";
    [SerializeField] internal string[] _relayHosts = [];
    [SerializeField] internal string[] _relayAddresses = [];
    [SerializeField] internal int _relayTestPort = 12999;
    [SerializeField] internal string[] _pingHosts = [];
    [SerializeField] internal float _scriptBootSeconds = 60f;
    [SerializeField] internal int _accountReplyLimitBytes = 4 << 20;
    [SerializeField] internal float _scriptTimeLimit;

    internal static GameBuildSettings? _instance;

    /// <summary>The settings of the stored template, read once and kept while their object lives.</summary>
    public static GameBuildSettings Instance
    {
        get
        {
            if (_instance is null || _instance.isDestroyed) _instance = Load();
            return _instance;
        }
    }

    public static BuildMode mode => Instance._mode;
    public static UploadMode uploadMode => Instance._uploadMode;

    /// <summary>"Android" or "IOS": the flavour this app was built as.</summary>
    public static string buildPlatform => Instance._buildPlatform;

    public static string devServerHost => Instance._devServerHost;
    public static string alphaServerHost => Instance._alphaServerHost;
    public static string disServerHost => Instance._disServerHost;

    /// <summary>The name of the manifest key's field in the settings template, for errors about it.</summary>
    public const string ManifestPublicKeySetting = nameof(_manifestPublicKey);

    /// <summary>The key bundle manifests are checked against; empty when the build carries none.</summary>
    public static string manifestPublicKey => Instance._manifestPublicKey;

    /// <summary>The bundle cache's settings for this build: manifests checked against its key, when it has one.</summary>
    public static BundleCacheSettings bundleCacheSettings =>
        new() { manifestPublicKeyPem = manifestPublicKey.Length == 0 ? null : manifestPublicKey };

    /// <summary>
    /// Seconds a new script version has, from the game scene's load, to say the game is up before the startup
    /// falls back to the last version that booted.
    /// </summary>
    public static float scriptBootSeconds => Instance._scriptBootSeconds;

    /// <summary>The most bytes (after decompression) an account server reply may have; a larger one fails the request naming the limit.</summary>
    public static int accountReplyLimitBytes => Math.Max(1, Instance._accountReplyLimitBytes);

    /// <summary>The number of relay routes: the route chooser has a row for each.</summary>
    public const int RelayRouteCount = 9;

    /// <summary>The relay routes' host names, in route order.</summary>
    public static IReadOnlyList<string> relayHosts => Instance._relayHosts;

    /// <summary>The relay routes' addresses, in route order (an entry may be a host name where a route has no fixed address).</summary>
    public static IReadOnlyList<string> relayAddresses => Instance._relayAddresses;

    /// <summary>The port of the relay hosts' test endpoint.</summary>
    public static int relayTestPort => Instance._relayTestPort;

    /// <summary>The relay hosts timed by native ping after the release account server's host.</summary>
    public static IReadOnlyList<string> pingHosts => Instance._pingHosts;

    /// <summary>Whether the build carries its settings template (tools and tests may run without one).</summary>
    public static bool isAvailable => _instance is { isDestroyed: false } || BuiltinResources.LoadText(TemplatePath) is not null;

    /// <summary>
    /// Longest a single script call (an entry script, an update, a callback) may run before the watchdog stops it:
    /// <c>_scriptTimeLimit</c> seconds when set, otherwise the default of the build mode.
    /// </summary>
    public static TimeSpan scriptTimeLimit =>
        Instance._scriptTimeLimit > 0 ? TimeSpan.FromSeconds(Instance._scriptTimeLimit) : DefaultScriptTimeLimit(mode);

    /// <summary>5 s in development, where a stopped loop should show soon; 10 s in the test and release families.</summary>
    public static TimeSpan DefaultScriptTimeLimit(BuildMode buildMode) => TimeSpan.FromSeconds(buildMode == BuildMode.dev ? 5 : 10);

    private static GameBuildSettings Load()
    {
        var json = BuiltinResources.LoadText(TemplatePath)
            ?? throw new InvalidOperationException($"the built-in template '{TemplatePath}' is missing, so the build settings cannot be read");
        ComponentRegistry.Register<GameBuildSettings>();
        // The template also carries the platform services' settings.
        ComponentRegistry.Register<PlatformSettings>();
        var template = ObjectTemplate.Parse(json);
        // One copy stands for the stored template: kept inactive and out of every scene change.
        var root = template.Instantiate();
        SceneObject.KeepAcrossScenes(root);
        if (root.GetComponentInChildren<GameBuildSettings>(includeInactive: true) is { } settings)
        {
            if (settings._relayHosts.Length == RelayRouteCount && settings._relayAddresses.Length == RelayRouteCount) return settings;
            SceneObject.Destroy(root);
            throw new InvalidOperationException($"the built-in template '{TemplatePath}' must list {RelayRouteCount} relay routes in " +
                $"_relayHosts and _relayAddresses, found {settings._relayHosts.Length} and {settings._relayAddresses.Length}");
        }
        SceneObject.Destroy(root);
        throw new InvalidOperationException($"the built-in template '{TemplatePath}' has no {nameof(GameBuildSettings)} component");
    }
}
