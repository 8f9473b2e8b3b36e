using Rampart.DevServer.Relay;
using Rampart.Shell.startup.routes;

namespace Rampart.App;

/// <summary>
/// Points the relay routes at the embedded relay test endpoint, keeping the shape of the build settings' routes:
/// route 2, whose address entry is a host name, is "localhost" (the endpoint's 127.0.0.1), every other route with
/// a host of its own gets one of the endpoint's other addresses as host name and address, and route 7 shares
/// route 3's. Routes left without an address (a machine that binds 127.0.0.1 only) keep the settings' hosts.
/// </summary>
internal static class LocalRelayRoutes
{
    public const string NamedRouteHost = "localhost";

    private const int NamedRoute = 2;
    private const int SharingRoute = 7;
    private const int SharedRoute = 3;

    public static void PointAt(RelayTestEndpoint relay)
    {
        // The settings' routes, as the tables read before anything writes them.
        NATUtil.specUrlList = null;
        NATUtil.specIPList = null;
        var names = NATUtil.specUrlList.ToArray();
        var addresses = NATUtil.specIPList.ToArray();

        names[NamedRoute] = addresses[NamedRoute] = NamedRouteHost;
        var others = new Queue<string>(relay.addresses.Skip(1));
        for (var route = 0; route < names.Length; route++)
        {
            if (route is NamedRoute or SharingRoute) continue;
            if (!others.TryDequeue(out var address)) break;
            names[route] = addresses[route] = address;
        }
        names[SharingRoute] = names[SharedRoute];
        addresses[SharingRoute] = addresses[SharedRoute];

        NATUtil.specUrlList = names;
        NATUtil.specIPList = addresses;
        NATUtil.specTestPort = relay.port;
    }
}
