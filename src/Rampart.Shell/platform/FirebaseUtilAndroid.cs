/*
 * Forwards Firebase calls to static methods of one host class, which is looked up by name on first
 * use and then kept.
 */
using Rampart.Shell.platform.host;

namespace Rampart.Shell.platform;

/// <summary>Firebase through the host layer; every call passes the activity first.</summary>
public static class FirebaseUtilAndroid
{
    public const string ClassName = "com.quillmarsh.duskrampart.firebase.FirebaseUtil";

    private static HostClass? _mainClazz;

    /// <summary>
    /// RemoteNotification calls through this handle too, to read the cloud-message token from the
    /// same host class.
    /// </summary>
    internal static HostClass mainClazz => _mainClazz ??= HostClass.Find(ClassName);

    public static void Init() => mainClazz.CallStatic("init", AndroidSystem.mainActivity);

    public static void Record_Tutorial_Complete(int step) => mainClazz.CallStatic("Record_Tutorial_Complete", AndroidSystem.mainActivity, step);

    public static void Record_Simple(string eventName) => mainClazz.CallStatic("Record_Tutorial_Simple", AndroidSystem.mainActivity, eventName);
}
