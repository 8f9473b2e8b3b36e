using Rampart.Shell.platform.social;

namespace Rampart.Shell.platform.desktop;

/// <summary>AppsFlyer on the desktop: every call goes to the analytics log.</summary>
public sealed class DesktopAppsFlyer : IAppsFlyerSdk
{
    private const string Service = "appsflyer";

    public void SetCustomerUserId(string id) => AnalyticsLog.Append(Service, nameof(SetCustomerUserId), [id]);
    public void SetCurrencyCode(string code) => AnalyticsLog.Append(Service, nameof(SetCurrencyCode), [code]);

    // The key itself stays out of the log.
    public void SetDeveloperKey(string key) => AnalyticsLog.Append(Service, nameof(SetDeveloperKey), []);
    public void SetAppId(string appId) => AnalyticsLog.Append(Service, nameof(SetAppId), [appId]);
    public void Start(string developerKey) => AnalyticsLog.Append(Service, nameof(Start), []);
    public void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values) => AnalyticsLog.Append(Service, nameof(TrackRichEvent), [eventName, values]);
}
