namespace Rampart.Shell.platform.social;

/// <summary>The engine's social service for Game Center, as far as the shell uses it.</summary>
public interface IGameCenterService
{
    bool isAuthenticated { get; }

    /// <summary>The local user's id and name; empty while not authenticated.</summary>
    string userID { get; }
    string userName { get; }

    void Authenticate(Action<bool> onResult);
    void ReportProgress(string achievementId, double percent, Action<bool> onResult);
    void ShowAchievementsUI();
    void ReportScore(long score, string leaderboardId, Action<bool> onResult);
    void ShowLeaderboardUI();
}
