namespace Rampart.Engine.Platform;

/// <summary>Whether the device has a network that could reach the internet (a desktop has no carrier network).</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ViaLocalAreaNetwork = 2,
}
