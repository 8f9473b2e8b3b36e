/*
 * Lets CountlyWrapper make the same calls on iOS with no effect. The wrapper still converts script
 * segments before it gets here, so a bad segment table is processed on both platforms.
 */
namespace Rampart.Shell.platform;

/// <summary>Countly on iOS: the same operations, reporting nothing.</summary>
public static class CountlyWrapperIOS
{
    public static void Init(string id) { }
    public static void OnPause() { }
    public static void OnResume() { }
    public static void RecordSimpleEvent(string eventName) { }
    public static void RecordSumEvent(string eventName, double sum) { }
    public static void RecordSegEvent(string eventName, IEnumerable<KeyValuePair<string, string>> seg) { }
    public static void RecordSegSumEvent(string eventName, IEnumerable<KeyValuePair<string, string>> seg, double sum) { }
}
