using Rampart.Engine.Objects;

namespace Rampart.Shell.platform;

/// <summary>AppsFlyer as the scripts and the update driver see it: every operation returns at once, reporting nothing.</summary>
public sealed class AppsflyerUtil : Behaviour
{
    /// <summary>Never set; kept for the scripts.</summary>
    public static AppsflyerUtil? Instance => null;

    public static void Init() { }
    public static void Purchase(double sum, string sku) { }
    public static void AdWatched() { }
    public static void TutorialComplete(int step) { }
    public static void MissionComplete(int chapter) { }
    public static void LevelUp(int level) { }
    public static void UploadUser(string name, string email, string phone) { }
    public static void Common(string eventName) { }
}
