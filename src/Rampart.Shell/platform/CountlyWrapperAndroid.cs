/*
 * Sends Countly events to static methods of one host class, looked up on first use and cached.
 * CountlyWrapper checks isFullEnabled before it calls the record methods, so a direct call to them
 * here skips that switch. Init and Countly_OnStart also hand over the current activity.
 */
using Rampart.Shell.platform.host;

namespace Rampart.Shell.platform;

/// <summary>Countly through the host layer, ungated.</summary>
public static class CountlyWrapperAndroid
{
    public const string ClassName = "com.quillmarsh.duskrampart.countly.CountlyUtil";

    private static HostClass? _mainClazz;

    internal static HostClass mainClazz => _mainClazz ??= HostClass.Find(ClassName);

    public static void Init(string id) => mainClazz.CallStatic("QM_Countly_Init", AndroidSystem.mainActivity, id);

    public static void Countly_OnStart() => mainClazz.CallStatic("QM_Countly_OnStart", AndroidSystem.mainActivity);

    public static void OnPause() { }
    public static void OnResume() { }

    public static void RecordSimpleEvent(string eventName) => mainClazz.CallStatic("QM_Countly_RecordSimpleEvent", eventName);

    public static void RecordSumEvent(string eventName, double sum) => mainClazz.CallStatic("QM_Countly_RecordSumEvent", eventName, sum);

    /// <summary>
    /// Segments.Flatten splits the pairs into keys and values, which travel as two separate
    /// arguments; the host has to match them up again.
    /// </summary>
    public static void RecordSegEvent(string eventName, IEnumerable<KeyValuePair<string, string>> seg)
    {
        var (keys, values) = Segments.Flatten(seg);
        mainClazz.CallStatic("QM_Countly_RecordSegEvent", eventName, keys, values);
    }

    /// <summary>
    /// Same split as RecordSegEvent, with the sum as the last argument.
    /// </summary>
    public static void RecordSegSumEvent(string eventName, IEnumerable<KeyValuePair<string, string>> seg, double sum)
    {
        var (keys, values) = Segments.Flatten(seg);
        mainClazz.CallStatic("QM_Countly_RecordSegSumEvent", eventName, keys, values, sum);
    }
}
