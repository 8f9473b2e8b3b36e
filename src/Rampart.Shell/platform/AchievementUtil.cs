/*
 * Sends achievement and leaderboard calls to AchievementUtilIOS on iOS and to
 * AchievementUtilAndroid otherwise. The platform is read again at each call and nothing is stored
 * here, so the calls need no order among themselves.
 */
using Rampart.Shell.settings;
namespace Rampart.Shell.platform;

/// <summary>Achievements and leaderboards of the local game service.</summary>
public sealed class AchievementUtil
{
    public static bool IsAvailable() => BuildPlatform.isIOS ? AchievementUtilIOS.IsAvailable() : AchievementUtilAndroid.IsAvailable();

    public static void UnlockAchievement(string id)
    {
        // On iOS the unlock is dropped without a message while the player is not authenticated.
        if (BuildPlatform.isIOS) AchievementUtilIOS.UnlockAchievement(id);
        else AchievementUtilAndroid.UnlockAchievement(id);
    }

    public static void ShowAchievement()
    {
        if (BuildPlatform.isIOS) AchievementUtilIOS.ShowAchievement();
        else AchievementUtilAndroid.ShowAchievement();
    }

    public static void SubmitScore(string id, int score)
    {
        if (BuildPlatform.isIOS) AchievementUtilIOS.SubmitScore(id, score);
        else AchievementUtilAndroid.SubmitScore(id, score);
    }

    public static void ShowLeaderBoard(string id)
    {
        // iOS ignores the id and opens the screen with all boards.
        if (BuildPlatform.isIOS) AchievementUtilIOS.ShowLeaderBoard(id);
        else AchievementUtilAndroid.ShowLeaderBoard(id);
    }
}
