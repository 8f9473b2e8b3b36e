/*
 * Forwards device queries and the wake lock to static methods of one host class, which is looked
 * up by name on first use and then shared; calls other than the country query also pass the main
 * activity.
 */
using Rampart.Shell.platform;
using Rampart.Shell.platform.host;

namespace Rampart.Shell.settings;

/// <summary>The device facts and actions that only the Android host layer answers.</summary>
public static class GameSettingsAndroid
{
    public const string ClassName = "com.quillmarsh.duskrampart.SystemUtil";

    private static HostClass? _mainClazz;

    /// <summary>
    /// If the lookup throws, the field stays null and the next call tries again.
    /// </summary>
    internal static HostClass mainClazz => _mainClazz ??= HostClass.Find(ClassName);

    public static bool isPackageInstalled(string packageName) =>
        mainClazz.CallStatic<bool>("isPackageInstalled", AndroidSystem.mainActivity, packageName);

    public static string getCountry() => mainClazz.CallStatic<string>("getCountry");

    public static string getCarrierName() => mainClazz.CallStatic<string>("getCarrierName", AndroidSystem.mainActivity);

    public static void setWakeLock(bool isEnabled) => mainClazz.CallStatic("setWakeLock", AndroidSystem.mainActivity, isEnabled);
}
