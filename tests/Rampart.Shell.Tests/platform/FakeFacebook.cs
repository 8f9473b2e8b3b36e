/*
 * Plays the Facebook SDK from memory. A test sets the answers and state first, the code under test
 * calls in, and the callback runs before the call returns, so no frame or wait is needed. Requests
 * are recorded before their callback runs, which lets the callback already see them.
 */
using Rampart.Shell.platform.social;

namespace Rampart.Shell.Tests.platform;

/// <summary>A Facebook SDK that answers logins, refreshes and Graph requests with what the test sets, at once.</summary>
public sealed class FakeFacebook : IFacebookService
{
    public static FacebookResult Success(string raw = "{\"ok\":true}") => new("", false, raw);
    public static FacebookResult Failure(string error) => new(error, false, "");
    public static FacebookResult Cancel(string raw = "{\"cancelled\":true}") => new("", true, raw);

    public bool isInitialized { get; set; }
    public bool isLoggedIn { get; set; }
    public FacebookAccessToken? currentAccessToken { get; set; }

    public int initCount { get; private set; }
    public int logOutCount { get; private set; }

    /// <summary>"read:…" or "publish:…" with the permissions asked for, per login.</summary>
    public List<string> logins { get; } = [];
    public List<string> graphGets { get; } = [];
    public List<(string path, string field, byte[] content, string fileName)> graphPosts { get; } = [];

    /// <summary>
    /// Login, refresh and post succeed unless a test says otherwise. A Graph query has no answer
    /// until one is set, and its callback then gets null.
    /// </summary>
    public FacebookResult? loginAnswer { get; set; } = Success();
    public FacebookResult? refreshAnswer { get; set; } = Success();
    public FacebookResult? graphAnswer { get; set; }
    public FacebookResult? postAnswer { get; set; } = Success();

    public void Init(Action onInitComplete, Action<bool> onHideApp)
    {
        initCount++;
        isInitialized = true;
        onInitComplete();
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult?> onResult) => LogIn("read", permissions, onResult);

    public void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<FacebookResult?> onResult) => LogIn("publish", permissions, onResult);

    /// <summary>
    /// Only the login flag is cleared; the access token stays as the test set it.
    /// </summary>
    public void LogOut()
    {
        logOutCount++;
        isLoggedIn = false;
    }

    public void RefreshCurrentAccessToken(Action<FacebookResult?> onResult) => onResult(refreshAnswer);

    public void GraphGet(string path, Action<FacebookResult?> onResult)
    {
        graphGets.Add(path);
        onResult(graphAnswer);
    }

    public void GraphPostFile(string path, string fieldName, byte[] content, string fileName, Action<FacebookResult?> onResult)
    {
        graphPosts.Add((path, fieldName, content, fileName));
        onResult(postAnswer);
    }

    private void LogIn(string kind, IReadOnlyList<string> permissions, Action<FacebookResult?> onResult)
    {
        logins.Add($"{kind}:{string.Join(",", permissions)}");
        // A null, failed, cancelled or empty answer leaves the flag unchanged. It is set before
        // the callback so that the caller already finds itself logged in.
        if (loginAnswer is { error: "", cancelled: false, rawResult.Length: > 0 }) isLoggedIn = true;
        onResult(loginAnswer);
    }
}
