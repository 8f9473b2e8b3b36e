/*
 * Passes analytics events to the AppsFlyer SDK taken from PlatformServices. Init identifies the
 * user and configures the SDK, starts it and sends a first "launch" event; the other reporting
 * methods build a text dictionary and hand it to the same tracking call.
 */
using System.Globalization;
using Rampart.Shell.platform.social;
using Rampart.Shell.settings;

namespace Rampart.Shell.platform;

/// <summary>AppsFlyer through its SDK. Nothing in the shell calls it; the façade reports nothing.</summary>
public static class AppsflyerUtilAndroid
{
    private const string Currency = "USD";

    private static IAppsFlyerSdk sdk => PlatformServices.appsFlyer;

    public static void Init(string uuid)
    {
        // The user id, currency, key and app id are set before Start, so they are in place when
        // the launch event goes out.
        sdk.SetCustomerUserId(uuid);
        sdk.SetCurrencyCode(Currency);
        sdk.SetDeveloperKey(PlatformSettings.appsflyerDevKey);
        sdk.SetAppId(settings.GameSettings.bundleIdentifier);
        sdk.Start(PlatformSettings.appsflyerDevKey);
        Common("launch");
    }

    public static void Common(string eventName) => sdk.TrackRichEvent(eventName, new Dictionary<string, string>());

    public static void Purchase(double sum, string sku) => sdk.TrackRichEvent("af_purchase", new Dictionary<string, string>
    {
        ["af_currency"] = Currency,
        ["af_revenue"] = sum.ToString(CultureInfo.CurrentCulture),
        ["af_content_id"] = sku,
    });

    public static void UploadUser(string name, string email, string phone) => sdk.TrackRichEvent("qm_paid_user", new Dictionary<string, string>
    {
        ["name"] = name,
        ["email"] = email,
        ["phone"] = phone,
    });

    /// <summary>
    /// These four accept the call and send nothing.
    /// </summary>
    public static void AdWatched() { }
    public static void TutorialComplete(int step) { }
    public static void MissionComplete(int chapter) { }
    public static void LevelUp(int level) { }
}
