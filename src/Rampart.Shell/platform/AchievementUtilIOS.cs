using Rampart.Engine.Logging;

namespace Rampart.Shell.platform;

/// <summary>Game Center achievements and leaderboards through the engine's social service.</summary>
public static class AchievementUtilIOS
{
    private static social.IGameCenterService gameCenter => PlatformServices.gameCenter;

    public static bool IsAvailable() => gameCenter.isAuthenticated;

    public static void UnlockAchievement(string id)
    {
        if (gameCenter.isAuthenticated) gameCenter.ReportProgress(id, 100, done => LogFailure(done, $"achievement '{id}'"));
    }

    public static void ShowAchievement()
    {
        if (gameCenter.isAuthenticated) gameCenter.ShowAchievementsUI();
    }

    public static void SubmitScore(string id, int score) => gameCenter.ReportScore(score, id, done => LogFailure(done, $"score for '{id}'"));

    // The leaderboard screen shows every board; the id is not needed.
    public static void ShowLeaderBoard(string id) => gameCenter.ShowLeaderboardUI();

    private static void LogFailure(bool done, string what)
    {
        if (!done) ConsoleLog.Warning($"Game Center did not take the {what}");
    }
}
