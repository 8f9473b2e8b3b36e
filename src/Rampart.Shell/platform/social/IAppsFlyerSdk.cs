namespace Rampart.Shell.platform.social;

/// <summary>The operations of the AppsFlyer SDK that the shell uses.</summary>
public interface IAppsFlyerSdk
{
    void SetCustomerUserId(string id);
    void SetCurrencyCode(string code);
    void SetDeveloperKey(string key);
    void SetAppId(string appId);
    void Start(string developerKey);
    void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values);
}
