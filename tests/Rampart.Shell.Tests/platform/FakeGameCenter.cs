/*
 * Simulates Game Center with a sign-in that a test allows or refuses, and keeps reports and opened
 * screens as texts in one ordered list. Callbacks run before the call returns.
 */
using Rampart.Shell.platform.social;

namespace Rampart.Shell.Tests.platform;

/// <summary>A Game Center whose authentication answer the test sets; it records what is reported.</summary>
public sealed class FakeGameCenter : IGameCenterService
{
    public bool grantsAuthentication { get; set; }
    public bool isAuthenticated { get; set; }
    public string userID => isAuthenticated ? "G:1" : "";
    public string userName => isAuthenticated ? "Ada" : "";
    public List<string> reports { get; } = [];

    public void Authenticate(Action<bool> onResult)
    {
        // Set before the callback, so id and name are ready inside it. A refusal also ends an
        // earlier sign-in.
        isAuthenticated = grantsAuthentication;
        onResult(grantsAuthentication);
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> onResult)
    {
        // Reports are accepted even when nobody is signed in.
        reports.Add($"progress {achievementId} {percent}");
        onResult(true);
    }

    public void ShowAchievementsUI() => reports.Add("achievements screen");

    public void ReportScore(long score, string leaderboardId, Action<bool> onResult)
    {
        reports.Add($"score {leaderboardId} {score}");
        onResult(true);
    }

    public void ShowLeaderboardUI() => reports.Add("leaderboard screen");
}
