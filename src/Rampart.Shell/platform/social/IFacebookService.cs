namespace Rampart.Shell.platform.social;

/// <summary>The operations of the Facebook SDK that the shell uses. Answers arrive on the main thread.</summary>
public interface IFacebookService
{
    bool isInitialized { get; }
    bool isLoggedIn { get; }

    /// <summary>The current access token, or null when there is none.</summary>
    FacebookAccessToken? currentAccessToken { get; }

    /// <summary>Starts the SDK; <paramref name="onHideApp"/> is told when the SDK's screens hide the app.</summary>
    void Init(Action onInitComplete, Action<bool> onHideApp);

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult?> onResult);
    void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<FacebookResult?> onResult);
    void LogOut();
    void RefreshCurrentAccessToken(Action<FacebookResult?> onResult);

    /// <summary>A Graph GET of <paramref name="path"/>.</summary>
    void GraphGet(string path, Action<FacebookResult?> onResult);

    /// <summary>A Graph POST of a form holding one file field.</summary>
    void GraphPostFile(string path, string fieldName, byte[] content, string fileName, Action<FacebookResult?> onResult);
}
