/*
 * Turns each support operation into a static call on one host class. Arguments go over by position
 * after the activity, unchanged, so their order here has to match the host method's parameters.
 */
using Rampart.Shell.platform.host;

namespace Rampart.Shell.platform;

/// <summary>Helpshift through the host layer; every call passes the activity first.</summary>
public static class HelpshiftUtilAndroid
{
    public const string ClassName = "com.quillmarsh.duskrampart.helpshift.HelpshiftUtil";

    private static HostClass? _mainClazz;

    /// <summary>
    /// The handle is stored only once Find has returned, so a lookup that throws is tried again on
    /// the next use.
    /// </summary>
    internal static HostClass mainClazz => _mainClazz ??= HostClass.Find(ClassName);

    public static void Init() => mainClazz.CallStatic("QM_Helpshift_Init", AndroidSystem.mainActivity);

    public static void Login(string uid, string name) => mainClazz.CallStatic("QM_Helpshift_Login", AndroidSystem.mainActivity, uid, name);

    public static void ShowFAQ(string uid, string serverID, string tag, string sum, string level, string hstag, string issueType) =>
        mainClazz.CallStatic("QM_Helpshift_ShowFAQ", AndroidSystem.mainActivity, uid, serverID, tag, sum, level, hstag, issueType);

    public static void ShowConversation(string uid, string serverID, string tag, string sum, string level, string hstag, string issueType) =>
        mainClazz.CallStatic("QM_Helpshift_ShowConversation", AndroidSystem.mainActivity, uid, serverID, tag, sum, level, hstag, issueType);

    /// <summary>
    /// The host's name for this call ends in RegisterFCM, unlike the method's name here.
    /// </summary>
    public static void RegisterNotification(string deviceToken) =>
        mainClazz.CallStatic("QM_Helpshift_RegisterFCM", AndroidSystem.mainActivity, deviceToken);
}
