using Rampart.Engine.Objects;
using Rampart.Lua;
using Rampart.Shell.settings;

namespace Rampart.Shell.platform;

/// <summary>
/// Countly usage events for the scripts and the update driver. One instance is kept across scenes; the record
/// operations send nothing while <see cref="isFullEnabled"/> is off.
/// </summary>
public sealed class CountlyWrapper : Behaviour
{
    private static CountlyWrapper? _instance;

    /// <summary>Gate of the four record operations.</summary>
    public static bool isFullEnabled { get; set; } = true;

    /// <summary>Kept for the scripts; nothing else reads it.</summary>
    public static bool isEditorEnabled { get; set; }

    /// <summary>The kept instance, created on an object of its own when none lives.</summary>
    public static CountlyWrapper Instance
    {
        get
        {
            if (_instance is not { isAlive: true }) new SceneObject(nameof(CountlyWrapper)).AddComponent<CountlyWrapper>();
            return _instance!;
        }
    }

    protected override void Awake()
    {
        if (_instance is { isAlive: true })
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        _instance = this;
        SceneObject.KeepAcrossScenes(sceneObject);
        Init();
    }

    public static void Init()
    {
        if (BuildPlatform.isIOS) CountlyWrapperIOS.Init(PlayerUtil.uuid);
        else CountlyWrapperAndroid.Init(PlayerUtil.uuid);
    }

    public static void SetDebugMode(bool isOn) { }
    public static void OnPause() { }
    public static void OnResume() { }

    public static void RecordSimpleEvent(string eventName)
    {
        if (!isFullEnabled) return;
        if (BuildPlatform.isIOS) CountlyWrapperIOS.RecordSimpleEvent(eventName);
        else CountlyWrapperAndroid.RecordSimpleEvent(eventName);
    }

    public static void RecordSumEvent(string eventName, double sum)
    {
        if (!isFullEnabled) return;
        if (BuildPlatform.isIOS) CountlyWrapperIOS.RecordSumEvent(eventName, sum);
        else CountlyWrapperAndroid.RecordSumEvent(eventName, sum);
    }

    /// <summary>Records an event with text segments: the pairs of the script's table, in the table's order.</summary>
    public static void RecordSegEvent(string eventName, LuaTable seg) => RecordSegEventFromPairs(eventName, Pairs(seg));

    /// <summary>Records an event with text segments, a sum beside them.</summary>
    public static void RecordSegSumEvent(string eventName, LuaTable seg, double sum) => RecordSegSumEventFromPairs(eventName, Pairs(seg), sum);

    internal static void RecordSegEventFromPairs(string eventName, IEnumerable<KeyValuePair<object, object>> seg)
    {
        if (!isFullEnabled) return;
        var segments = Segments.FromPairs(seg);
        if (BuildPlatform.isIOS) CountlyWrapperIOS.RecordSegEvent(eventName, segments);
        else CountlyWrapperAndroid.RecordSegEvent(eventName, segments);
    }

    internal static void RecordSegSumEventFromPairs(string eventName, IEnumerable<KeyValuePair<object, object>> seg, double sum)
    {
        if (!isFullEnabled) return;
        var segments = Segments.FromPairs(seg);
        if (BuildPlatform.isIOS) CountlyWrapperIOS.RecordSegSumEvent(eventName, segments, sum);
        else CountlyWrapperAndroid.RecordSegSumEvent(eventName, segments, sum);
    }

    // A table cannot hold nil values, so every pair has one.
    private static IEnumerable<KeyValuePair<object, object>> Pairs(LuaTable seg) => seg.Pairs()!;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    internal static void Reset()
    {
        _instance = null;
        isFullEnabled = true;
        isEditorEnabled = false;
    }
}
