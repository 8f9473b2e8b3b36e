using Rampart.Shell.settings;
namespace Rampart.Shell.platform;

/// <summary>Firebase analytics events; Firebase is started once per process.</summary>
public sealed class FirebaseUtil
{
    public static bool isInited { get; private set; }

    public static void Init()
    {
        if (isInited) return;
        isInited = true;
        if (BuildPlatform.isIOS) FirebaseUtilIOS.Init();
        else FirebaseUtilAndroid.Init();
    }

    public static void Record_Tutorial_Complete(int step)
    {
        if (BuildPlatform.isIOS) FirebaseUtilIOS.Record_Tutorial_Complete(step);
        else FirebaseUtilAndroid.Record_Tutorial_Complete(step);
    }

    // Missions and levels are reported through the tutorial event, as the host offers no other.
    public static void Record_Mission_Complete(int chapter) => Record_Tutorial_Complete(chapter);

    public static void Record_LevelUp(int level) => Record_Tutorial_Complete(level);

    internal static void Reset() => isInited = false;
}
