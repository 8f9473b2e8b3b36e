using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Storage;
using Rampart.Engine.Timing;
using Rampart.Shell.settings;
using Rampart.Shell.startup.updater;
using Rampart.Shell.ui;

namespace Rampart.Shell.startup.routes;

/// <summary>
/// Ranks the release account server's host and the relay hosts by native ping, five passes over all of them,
/// and can point the account server and the game servers at the fastest. Each timing run lives on its own
/// object that survives scene loads and goes when the run ends.
/// </summary>
public sealed class WebURLRouteUtil : DontDestroyObject
{
    /// <summary>Milliseconds added to every host but the release host, which is preferred when close.</summary>
    public const float backupRouteDelayAdd = 150f;

    /// <summary>Milliseconds counted for a ping that gives no usable time.</summary>
    public const float defalutPingOverTime = 1500f;

    private const string DelayKeyPrefix = "delay:";
    private const int Passes = 5;
    private const double PingWaitMilliseconds = 1000;
    // Replies this fast come from something other than the host (a local proxy, a cached error).
    private const int ShortestUsablePing = 10;
    private const int ReleaseHostDefault = 100;
    private const int RelayHostDefault = 9999;
    // Up to this the release host is good enough, however fast the relays are.
    private const int GoodEnoughReleaseDelay = 250;
    private const int AccountServerPort = 7000;
    private const int FirstGameServerPort = 7001;

    private static string[]? _urlList;

    /// <summary>The hosts timed: the release account server's first, then the relay hosts; the build settings' until written.</summary>
    [AllowNull]
    public static string[] urlList
    {
        get => _urlList ??= [GameBuildSettings.disServerHost, .. GameBuildSettings.pingHosts];
        set => _urlList = value;
    }

    /// <summary>Back to the build settings' hosts, no delays and nobody listening.</summary>
    internal static void Reset()
    {
        _urlList = null;
        delay.Clear();
        delayRefreshAction = null;
        delayRefreshFailedAction = null;
    }

    /// <summary>The current delay of each host in milliseconds, in the order of <see cref="urlList"/>.</summary>
    public static List<int> delay = [];

    /// <summary>Called with a host's index after its delay has been updated.</summary>
    public static Action<int>? delayRefreshAction;

    /// <summary>Kept for scripts; a timing run does not report failures.</summary>
    public static Action? delayRefreshFailedAction;

    /// <summary>
    /// Loads the stored delays, then stores the "not timed" values so that a run cut short leaves the hosts it
    /// has not reached at them, and starts a new timing run.
    /// </summary>
    public static void RefreshDelay()
    {
        var hosts = urlList;
        while (delay.Count < hosts.Length) delay.Add(0);
        // A shorter host list from a script leaves no delays for hosts that are gone: the best route must be a host.
        if (delay.Count > hosts.Length) delay.RemoveRange(hosts.Length, delay.Count - hosts.Length);
        for (var i = 0; i < hosts.Length; i++) delay[i] = Preferences.GetInt(DelayKeyPrefix + hosts[i], Untimed(i));
        for (var i = 0; i < hosts.Length; i++) Preferences.SetInt(DelayKeyPrefix + hosts[i], Untimed(i));
        new SceneObject(nameof(WebURLRouteUtil)).AddComponent<WebURLRouteUtil>();
    }

    /// <summary>
    /// The host to use and its delay: the release host (reported as 250) while its delay is 250 or less, otherwise
    /// the host with the smallest delay, the lower index on a tie, and the release host with 9999 when none is below.
    /// </summary>
    public static (int index, int delay) GetBestRoute()
    {
        if (delay.Count == 0 || delay[0] <= GoodEnoughReleaseDelay) return (0, GoodEnoughReleaseDelay);
        var best = (index: 0, delay: RelayHostDefault);
        for (var i = 0; i < delay.Count; i++)
        {
            if (delay[i] < best.delay) best = (i, delay[i]);
        }
        return best;
    }

    /// <summary>Points the account server at the best host's relay, or back at the release account server.</summary>
    public static void ApplyRouteLogon()
    {
        var (index, _) = GetBestRoute();
        WebURLUtil.specialServerURL = index != 0 ? $"http://{urlList[index]}:{AccountServerPort}/" : WebURLUtil.serverURLDis;
    }

    /// <summary>
    /// Points every game server of the account server's last reply at the best host's relay (port 7001 + its
    /// place); the release host changes nothing, and so does a start that has no reply or no server list yet.
    /// </summary>
    public static void ApplyRouteLogic()
    {
        var (index, _) = GetBestRoute();
        if (index == 0 || VersionUpdater.versionInfo?.rstInfo?.serverInfos is not { } servers) return;
        for (var i = 0; i < servers.Length; i++)
        {
            servers[i].serverHost = urlList[index];
            servers[i].serverPort = FirstGameServerPort + i;
        }
    }

    private static int Untimed(int host) => host == 0 ? ReleaseHostDefault : RelayHostDefault;

    protected override void Start() => StartRoutine(Measure());

    private IEnumerator Measure()
    {
        while (Application.internetReachability == NetworkReachability.NotReachable) yield return null;

        var hosts = urlList;
        var sums = new float[hosts.Length];
        for (var pass = 1; pass <= Passes; pass++)
        {
            for (var i = 0; i < hosts.Length; i++)
            {
                PingAndroid ping;
                try
                {
                    ping = new PingAndroid(hosts[i]);
                }
                catch (Exception)
                {
                    // The rest of this pass would fail alike; the next pass tries again from the first host.
                    ConsoleLog.Log(hosts[i] + " Exception");
                    break;
                }
                var started = Time.realtimeSinceStartupAsDouble * 1000;
                while (!ping.isDone && Time.realtimeSinceStartupAsDouble * 1000 - started <= PingWaitMilliseconds) yield return null;

                var penalty = i == 0 ? 0f : backupRouteDelayAdd;
                var time = ping.isDone ? ping.time : 0;
                var counted = time > ShortestUsablePing ? time : defalutPingOverTime;
                sums[i] += (counted + penalty) / Passes;
                delay[i] = (int)Math.Round(sums[i] * Passes / pass, MidpointRounding.ToEven);
                Preferences.SetInt(DelayKeyPrefix + hosts[i], delay[i]);
                ping.DestroyPing();
                delayRefreshAction?.Invoke(i);
            }
        }
        SceneObject.Destroy(sceneObject);
    }
}
