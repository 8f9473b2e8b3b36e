/*
 * Every callback here runs with false before its method returns, so a caller must have its own
 * state ready before it calls; showing achievements or leaderboards does nothing.
 */
using Rampart.Engine.Logging;
using Rampart.Shell.platform.social;

namespace Rampart.Shell.platform.desktop;

/// <summary>Game Center has no desktop counterpart: authentication fails at once and nothing is reported.</summary>
public sealed class DesktopGameCenter : IGameCenterService
{
    public bool isAuthenticated => false;
    /// <summary>
    /// Both texts stay empty rather than null, as the interface promises while isAuthenticated is
    /// false.
    /// </summary>
    public string userID => "";
    public string userName => "";

    public void Authenticate(Action<bool> onResult)
    {
        ConsoleLog.Log("Game Center is not available on the desktop");
        onResult(false);
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> onResult) => onResult(false);
    public void ShowAchievementsUI() { }
    public void ReportScore(long score, string leaderboardId, Action<bool> onResult) => onResult(false);
    public void ShowLeaderboardUI() { }
}
