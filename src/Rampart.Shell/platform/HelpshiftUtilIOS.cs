using Rampart.Shell.settings;
namespace Rampart.Shell.platform;

/// <summary>Helpshift on iOS: the same operations, doing nothing; the SDK's settings are kept for it.</summary>
public static class HelpshiftUtilIOS
{
    public static string apiKey => PlatformSettings.helpshiftApiKey;
    public static string domain => PlatformSettings.helpshiftDomain;
    public static string appId => PlatformSettings.helpshiftAppId;

    public static void Login(string uid, string name) { }
    public static void ShowFAQ(string uid, string serverID, string tag, string sum, string level, string hstag, string issueType) { }
    public static void ShowConversation(string uid, string serverID, string tag, string sum, string level, string hstag, string issueType) { }
    public static void RegisterNotification(string deviceToken) { }
}
