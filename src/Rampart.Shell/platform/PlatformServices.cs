using Rampart.Shell.platform.desktop;
using Rampart.Shell.platform.social;

namespace Rampart.Shell.platform;

/// <summary>The outside services reached through their SDKs rather than the host layer; the desktop's by default.</summary>
public static class PlatformServices
{
    private static IFacebookService? _facebook;
    private static IGameCenterService? _gameCenter;
    private static IAppsFlyerSdk? _appsFlyer;

    public static IFacebookService facebook
    {
        get => _facebook ??= new DesktopFacebook();
        set => _facebook = value;
    }

    public static IGameCenterService gameCenter
    {
        get => _gameCenter ??= new DesktopGameCenter();
        set => _gameCenter = value;
    }

    public static IAppsFlyerSdk appsFlyer
    {
        get => _appsFlyer ??= new DesktopAppsFlyer();
        set => _appsFlyer = value;
    }

    /// <summary>Goes back to the desktop's services.</summary>
    internal static void Reset()
    {
        _facebook = null;
        _gameCenter = null;
        _appsFlyer = null;
    }
}
