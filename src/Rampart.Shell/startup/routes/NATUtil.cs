using System.Diagnostics.CodeAnalysis;
using Rampart.Engine.Storage;
using Rampart.Engine.Timing;
using Rampart.Shell.settings;
using Rampart.Shell.startup.updater;

namespace Rampart.Shell.startup.routes;

/// <summary>
/// The relay routes: times each route's test endpoint with two requests, stores the delay in seconds under
/// "natspec:" + host and reports it to <see cref="refreshCallback"/>. Scripts read the stored delays and the
/// player's choice to decide which route the game's connection takes.
/// </summary>
public sealed class NATUtil
{
    /// <summary>The delay stored for a route that failed or was never timed.</summary>
    public const float FailedDelay = 100f;

    private const string DelayKeyPrefix = "natspec:";
    private const int RequestAttempts = 2;

    private static string[]? _specUrlList;
    private static string[]? _specIPList;
    private static int _specTestPort;

    /// <summary>Relay routing wanted: set at game launch when the login goes to the release server.</summary>
    public static bool useNAT;

    /// <summary>Time the routes by address instead of host name.</summary>
    public static bool useIP;

    /// <summary>Receives each result (route index, delay in seconds); results are stored only while it is set.</summary>
    public static Action<int, float>? refreshCallback;

    /// <summary>The routes' host names; the build settings' until written, and again once set to null.</summary>
    [AllowNull]
    public static string[] specUrlList
    {
        get => _specUrlList ??= [.. GameBuildSettings.relayHosts];
        set => _specUrlList = value;
    }

    /// <summary>The routes' addresses; the build settings' until written, and again once set to null.</summary>
    [AllowNull]
    public static string[] specIPList
    {
        get => _specIPList ??= [.. GameBuildSettings.relayAddresses];
        set => _specIPList = value;
    }

    /// <summary>The port of the routes' test endpoint; the build settings' until written, and again once set to 0.</summary>
    public static int specTestPort
    {
        get => _specTestPort > 0 ? _specTestPort : GameBuildSettings.relayTestPort;
        set => _specTestPort = value;
    }

    /// <summary>Back to the build settings' routes, no routing wanted and nobody listening.</summary>
    internal static void Reset()
    {
        _specUrlList = _specIPList = null;
        _specTestPort = 0;
        useNAT = useIP = false;
        refreshCallback = null;
        specUrlName = RouteNameIds();
    }

    /// <summary>Text ids of the routes' names.</summary>
    public static string[] specUrlName = RouteNameIds();

    private static string[] RouteNameIds() =>
    [
        "base_node_smart", "base_node_us_west", "base_node_china", "base_node_russia", "base_node_us_east",
        "base_node_korea", "base_node_london", "base_node_dubai", "base_node_singapore",
    ];

    /// <summary>Sets the listener and times every route at once; each result reaches the listener in force when it arrives.</summary>
    public static void RefreshSpec(Action<int, float>? callback)
    {
        refreshCallback = callback;
        var startTime = Time.realtimeSinceStartup;
        var port = specTestPort;
        var hosts = useIP ? specIPList : specUrlList;
        foreach (var host in hosts)
        {
            var url = $"http://{host}:{port}/test";
            WebTextRequest.Request(url,
                _ => WebTextRequest.Request(url,
                    _ => Record(url, (Time.realtimeSinceStartup - startTime) * 0.5f),
                    _ => Record(url, FailedDelay), RequestAttempts),
                _ => Record(url, FailedDelay), RequestAttempts);
        }
    }

    /// <summary>The delay last stored for route <paramref name="index"/>, in seconds; 100 when none is stored.</summary>
    public static float GetDelaySpec(int index) => Preferences.GetFloat(DelayKeyPrefix + specUrlList[index], FailedDelay);

    private static void Record(string url, float delay)
    {
        var callback = refreshCallback;
        if (callback is null) return;
        var route = RouteOf(url);
        if (route < 0) return;
        callback(route, delay);
        Preferences.SetFloat(DelayKeyPrefix + specUrlList[route], delay);
    }

    /// <summary>
    /// The first route whose host name or address is the URL's host. Routes sharing a host all resolve to the
    /// first of them. The host is compared whole: "10.0.0.1" must not claim the result of "10.0.0.15".
    /// </summary>
    private static int RouteOf(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return -1;
        var names = specUrlList;
        var addresses = specIPList;
        for (var i = 0; i < names.Length; i++)
        {
            if (SameHost(names[i], uri.Host) || (i < addresses.Length && SameHost(addresses[i], uri.Host))) return i;
        }
        return -1;
    }

    private static bool SameHost(string? host, string urlHost) => string.Equals(host, urlHost, StringComparison.OrdinalIgnoreCase);
}
