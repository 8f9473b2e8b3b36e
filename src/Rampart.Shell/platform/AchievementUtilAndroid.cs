/*
 * Forwards achievement and leaderboard calls to static methods of the host class that
 * PlayerUtilAndroid names. The class is looked up on first use and then reused; the method names
 * are plain strings, so they must match the host's exactly.
 */
using Rampart.Shell.platform.host;

namespace Rampart.Shell.platform;

/// <summary>Google Play Games achievements and leaderboards through the host layer.</summary>
public static class AchievementUtilAndroid
{
    private static HostClass? _mainClazz;

    internal static HostClass mainClazz => _mainClazz ??= HostClass.Find(PlayerUtilAndroid.ClassName);

    public static bool IsAvailable() => mainClazz.CallStatic<bool>("IsSignedIn");
    public static void UnlockAchievement(string id) => mainClazz.CallStatic("UnlockAchievement", id);
    public static void ShowAchievement() => mainClazz.CallStatic("ShowAchievement");
    public static void SubmitScore(string id, int score) => mainClazz.CallStatic("SubmitScore", id, score);
    public static void ShowLeaderBoard(string id) => mainClazz.CallStatic("ShowLeaderBoard", id);
}
