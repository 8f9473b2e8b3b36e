using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Rampart.Engine.Logging;

namespace Rampart.Engine.Platform;

/// <summary>Tells from the network interfaces whether any network beyond this machine is up. Says nothing about a server answering.</summary>
internal static class ReachabilityProbe
{
    public static NetworkReachability Probe()
    {
        try
        {
            var reachable = NetworkInterface.GetAllNetworkInterfaces().Any(nic =>
                IsExternal(nic.OperationalStatus, nic.NetworkInterfaceType, nic.GetIPProperties().UnicastAddresses.Select(a => a.Address)));
            return reachable ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException ex)
        {
            // When the system will not say, let requests try and report their own errors.
            ConsoleLog.Warning($"cannot read the network interfaces ({ex.Message}); assuming the network is reachable");
            return NetworkReachability.ViaLocalAreaNetwork;
        }
    }

    /// <summary>True for an interface that is up, not loopback or a tunnel, with an address that is not loopback or link-local.</summary>
    internal static bool IsExternal(OperationalStatus status, NetworkInterfaceType type, IEnumerable<IPAddress> addresses) =>
        status == OperationalStatus.Up
        && type is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
        && addresses.Any(a => !IPAddress.IsLoopback(a) && !IsLinkLocal(a));

    private static bool IsLinkLocal(IPAddress address) => address.AddressFamily == AddressFamily.InterNetworkV6
        ? address.IsIPv6LinkLocal
        : address.GetAddressBytes() is [169, 254, ..];
}
