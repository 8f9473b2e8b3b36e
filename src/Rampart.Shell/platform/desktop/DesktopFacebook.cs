using Rampart.Shell.platform.social;

namespace Rampart.Shell.platform.desktop;

/// <summary>
/// Facebook has no desktop counterpart: the SDK starts at once, and every login, refresh and Graph request
/// answers at once with an error, so callers see a plain failure and nothing waits.
/// </summary>
public sealed class DesktopFacebook : IFacebookService
{
    public const string NotAvailable = "Facebook is not available on the desktop";

    public bool isInitialized { get; private set; }
    public bool isLoggedIn => false;
    public FacebookAccessToken? currentAccessToken => null;

    public void Init(Action onInitComplete, Action<bool> onHideApp)
    {
        isInitialized = true;
        onInitComplete();
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult?> onResult) => onResult(FacebookResult.Failure(NotAvailable));
    public void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<FacebookResult?> onResult) => onResult(FacebookResult.Failure(NotAvailable));
    public void LogOut() { }
    public void RefreshCurrentAccessToken(Action<FacebookResult?> onResult) => onResult(FacebookResult.Failure(NotAvailable));
    public void GraphGet(string path, Action<FacebookResult?> onResult) => onResult(FacebookResult.Failure(NotAvailable));

    public void GraphPostFile(string path, string fieldName, byte[] content, string fileName, Action<FacebookResult?> onResult) =>
        onResult(FacebookResult.Failure(NotAvailable));
}
