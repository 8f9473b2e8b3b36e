using System.Collections;
using System.Text;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Routines;
using Rampart.Engine.Timing;
using Rampart.Engine.Web;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Shell.ui;

namespace Rampart.Shell.startup.updater;

/// <summary>
/// One HTTP request for a text reply, retried on time-out with a growing time-out, reported to one of two
/// callbacks. It lives on its own object that survives scene loads, so a request started in the startup
/// scene still reports after the game scene has loaded.
/// </summary>
public sealed class WebTextRequest : DontDestroyObject
{
    /// <summary>Time-out in seconds of the first attempt of requests started from now on.</summary>
    public static float timeout = 3f;

    /// <summary>Seconds added to the time-out before each retry.</summary>
    public static float timeoutAdd = 1f;

    /// <summary>The most reply bytes (after decompression) a request started from now on takes; a larger reply is a failure naming the limit.</summary>
    public static long replyLimit = WebRequest.DefaultReplyLimit;

    private const string FormContentType = "application/x-www-form-urlencoded";
    private const float DestroyDelay = 2f;

    public string text = "";
    public string error = "";
    public string url = "";
    public string data = "";
    public Action<WebTextRequest>? successAction;
    public Action<WebTextRequest>? failedAction;
    public int remainTimes;
    public float requestStartTime;
    public float timeoutCurrent = 5f;
    public bool isNeedHeader;
    public Dictionary<string, string> headers = [];

    private WebRequest? _transfer;

    /// <summary>The transfer of the current attempt, none once reported.</summary>
    internal WebRequest? transfer => _transfer;

    /// <summary>GET <paramref name="url"/>; the handle ends when the request has reported.</summary>
    public static Routine Request(string url, Action<WebTextRequest>? successAction, Action<WebTextRequest>? failedAction, int repeatTimes) =>
        Begin(url, "", null, successAction, failedAction, repeatTimes);

    /// <summary>POST <paramref name="data"/> to <paramref name="url"/>, or GET it when <paramref name="data"/> is empty.</summary>
    public static Routine RequestWithData(string url, string data, Action<WebTextRequest>? successAction, Action<WebTextRequest>? failedAction, int repeatTimes) =>
        Begin(url, data, null, successAction, failedAction, repeatTimes);

    /// <summary>As the plain POST, sending <paramref name="luaObjHeader"/>'s pairs as headers along with the body.</summary>
    public static Routine RequestWithData(string url, string data, IEnumerable<KeyValuePair<string, string>> luaObjHeader,
        Action<WebTextRequest>? successAction, Action<WebTextRequest>? failedAction, int repeatTimes) =>
        Begin(url, data, luaObjHeader, successAction, failedAction, repeatTimes);

    /// <summary>As the plain POST, sending a script's table as headers: each key and value in its string form.</summary>
    public static Routine RequestWithData(string url, string data, LuaTable luaObjHeader,
        Action<WebTextRequest>? successAction, Action<WebTextRequest>? failedAction, int repeatTimes) =>
        Begin(url, data, ScriptTables.StringPairs(luaObjHeader), successAction, failedAction, repeatTimes);

    private static Routine Begin(string url, string data, IEnumerable<KeyValuePair<string, string>>? headerPairs,
        Action<WebTextRequest>? successAction, Action<WebTextRequest>? failedAction, int repeatTimes)
    {
        var request = new SceneObject("WebTextRequest:" + url).AddComponent<WebTextRequest>();
        request.url = url ?? "";
        request.data = data ?? "";
        request.successAction = successAction;
        request.failedAction = failedAction;
        if (headerPairs is not null)
        {
            request.isNeedHeader = true;
            foreach (var (key, value) in headerPairs)
            {
                ConsoleLog.Log("key" + key + ",Value," + LoggedHeaderValue(key, value));
                request.headers[key] = value;
            }
        }
        request.remainTimes = repeatTimes - 1;
        request.timeoutCurrent = timeout;
        return request.StartRoutine(request.Run());
    }

    private IEnumerator Run()
    {
        while (true)
        {
            requestStartTime = Time.realtimeSinceStartup;
            if (!TryIssue(out var problem))
            {
                Report(success: false, problem);
                yield break;
            }
            var timedOut = false;
            while (!_transfer!.isDone)
            {
                if (Time.realtimeSinceStartup - requestStartTime >= timeoutCurrent)
                {
                    timedOut = true;
                    break;
                }
                yield return null;
            }
            if (!timedOut)
            {
                if (_transfer.error is null) Report(success: true, _transfer.text ?? "");
                else Report(success: false, _transfer.error);
                yield break;
            }
            _transfer.Abort();
            _transfer = null;
            if (remainTimes <= 0)
            {
                Report(success: false, "Timeout Response");
                yield break;
            }
            remainTimes--;
            timeoutCurrent += timeoutAdd;
        }
    }

    private bool TryIssue(out string problem)
    {
        problem = "";
        WebRequest transfer;
        if (data.Length == 0)
        {
            // Headers travel only with a body.
            transfer = WebRequest.Get(url);
        }
        else
        {
            transfer = WebRequest.Post(url, Encoding.Default.GetBytes(data), FormContentType);
            if (isNeedHeader)
            {
                try
                {
                    foreach (var (name, value) in headers) transfer.SetRequestHeader(name, value);
                }
                catch (ArgumentException ex)
                {
                    problem = ex.Message;
                    return false;
                }
            }
        }
        if (replyLimit > 0) transfer.replyLimit = replyLimit;
        _transfer = transfer.Send();
        return true;
    }

    private void Report(bool success, string result)
    {
        if (success) text = result;
        else error = result;
        var callback = success ? successAction : failedAction;
        try
        {
            callback?.Invoke(this);
        }
        catch (Exception ex)
        {
            // A failing callback must not keep the request's object alive for ever.
            ConsoleLog.Exception(ex, $"{name} {(success ? "success" : "failure")} callback");
        }
        _transfer?.Dispose();
        _transfer = null;
        StartRoutine(DestroyLater());
        objects.Remove(this);
    }

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(DestroyDelay);
        SceneObject.Destroy(sceneObject);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Time spent in the background must not use up the attempts.
        if (!paused) remainTimes++;
    }

    protected override void OnDestroy() => _transfer?.Abort();

    // Credentials stay out of the log file.
    private static string LoggedHeaderValue(string name, string value) =>
        SecretHeaderMarkers.Any(m => name.Contains(m, StringComparison.OrdinalIgnoreCase)) ? "(hidden)" : value;

    private static readonly string[] SecretHeaderMarkers = ["auth", "cookie", "token", "secret", "password", "key", "session", "signature"];
}
