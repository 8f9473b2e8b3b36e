/*
 * Gives AdjustUtil an iOS counterpart with matching signatures whose methods do nothing;
 * GetAdidByKey returns empty text, not null, so callers can use the result directly.
 */
namespace Rampart.Shell.platform;

/// <summary>Adjust on iOS: the same operations, reporting nothing.</summary>
public static class AdjustUtilIOS
{
    public static void Init(string key, bool isSandbox) { }
    public static void Purchase(string eventToken, double sum, string sku) { }
    public static void Common(string eventToken) { }
    public static void UploadUser(string eventToken, string name, string email, string phone) { }
    public static string GetAdidByKey(string key) => "";
}
