/*
 * Turns each AppsFlyer call into one line of text, kept in call order, so a test can compare a
 * whole sequence with plain strings.
 */
using Rampart.Shell.platform.social;

namespace Rampart.Shell.Tests.platform;

/// <summary>An AppsFlyer SDK that records its calls as texts.</summary>
public sealed class FakeAppsFlyer : IAppsFlyerSdk
{
    public List<string> calls { get; } = [];

    public void SetCustomerUserId(string id) => calls.Add($"customer {id}");
    public void SetCurrencyCode(string code) => calls.Add($"currency {code}");
    public void SetDeveloperKey(string key) => calls.Add($"key {key}");
    public void SetAppId(string appId) => calls.Add($"app {appId}");
    public void Start(string developerKey) => calls.Add($"start {developerKey}");

    /// <summary>
    /// Values follow as key=value joined by semicolons, so step 3 gives "step=3".
    /// </summary>
    public void TrackRichEvent(string eventName, IReadOnlyDictionary<string, string> values) =>
        calls.Add($"event {eventName} {string.Join(";", values.Select(v => $"{v.Key}={v.Value}"))}");
}
