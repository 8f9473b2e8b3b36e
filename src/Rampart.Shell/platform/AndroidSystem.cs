using Rampart.Shell.platform.host;

namespace Rampart.Shell.platform;

/// <summary>
/// The current host activity, which most host calls take first, and the activity's result and new-intent events.
/// The listeners run the events on the host's own thread, with no hand-over.
/// </summary>
public static class AndroidSystem
{
    public const string ActivityClassName = "com.quillmarsh.duskrampart.DRActivity";

    private static HostClass? _mainClazz;
    private static HostObject? _mainActivity;

    // Field-like events subscribe and unsubscribe by compare-and-swap, so a host thread may raise them meanwhile.

    /// <summary>Subscribers get the request code, the result code and the intent.</summary>
    public static event Action<int, int, HostObject?>? onActivityResult;

    /// <summary>Subscribers get the intent.</summary>
    public static event Action<HostObject?>? onNewIntent;

    public static HostClass mainClazz => _mainClazz ??= HostClass.Find(ActivityClassName);

    /// <summary>The activity, read from the host again while none is known.</summary>
    public static HostObject mainActivity
    {
        get
        {
            if (_mainActivity is null) Attach();
            return _mainActivity!;
        }
    }

    /// <summary>Runs <paramref name="runnable"/> later on the host's UI thread.</summary>
    public static void RunOnUiThread(Action runnable) => mainActivity.Call("runOnUiThread", new HostRunnable(runnable));

    public static void OnActivityResult(int requestCode, int resultCode, HostObject? intentData) =>
        onActivityResult?.Invoke(requestCode, resultCode, intentData);

    public static void OnNewIntent(HostObject? intentData) => onNewIntent?.Invoke(intentData);

    private static void Attach()
    {
        var activity = mainClazz.GetStatic<HostObject>("currentActivity");
        activity.Call("setActivityResultListener", new ActivityResultListener(OnActivityResult));
        activity.Call("setNewIntentListener", new NewIntentListener(OnNewIntent));
        _mainActivity = activity;
    }

    /// <summary>Forgets the class and activity, for a fresh host bridge.</summary>
    internal static void Reset()
    {
        _mainClazz = null;
        _mainActivity = null;
        onActivityResult = null;
        onNewIntent = null;
    }
}
