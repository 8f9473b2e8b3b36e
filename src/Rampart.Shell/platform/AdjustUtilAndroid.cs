/*
 * Passes Adjust calls to static methods of one host class, found on first use and kept in
 * _mainClazz. Method names and argument order form the contract with the host, so a change here
 * needs the same change there.
 */
using Rampart.Shell.platform.host;

namespace Rampart.Shell.platform;

/// <summary>Adjust through the host layer.</summary>
public static class AdjustUtilAndroid
{
    public const string ClassName = "com.quillmarsh.duskrampart.adjust.AdjustUtil";

    private static HostClass? _mainClazz;

    internal static HostClass mainClazz => _mainClazz ??= HostClass.Find(ClassName);

    /// <summary>
    /// Reading mainActivity may attach the activity's listeners first, if no activity is known yet.
    /// </summary>
    public static void Init(string key, bool isSandbox) => mainClazz.CallStatic("Init", AndroidSystem.mainActivity, key, isSandbox);

    /// <summary>
    /// The sku stops here: the host method takes only the token and the sum.
    /// </summary>
    public static void Purchase(string eventToken, double sum, string sku) => mainClazz.CallStatic("Purchase", eventToken, sum);

    public static void Common(string eventToken) => mainClazz.CallStatic("Common", eventToken);

    public static void UploadUser(string eventToken, string name, string email, string phone) =>
        mainClazz.CallStatic("UploadUser", eventToken, name, email, phone);

    public static string GetAdidByKey(string key) => mainClazz.CallStatic<string>("GetAdidByKey", key);
}
