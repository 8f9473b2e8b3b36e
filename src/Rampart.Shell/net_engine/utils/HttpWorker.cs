/*
 * Carries a single HTTP request from name lookup to script callback on its own thread. run asks
 * WebUtils for the host's addresses, then repeats the request until one attempt returns bytes, and
 * post hands each outcome to MainThreadRunner so the script's delegate is not called from this
 * thread. The fields are set once in the constructor and only read afterwards.
 */
using NetEngine.core;

namespace NetEngine.utils;

/// <summary>
/// One HTTP request's thread: resolves the host, tries its addresses in random order until one answers, and
/// posts one callback per attempt to the main thread.
/// </summary>
public sealed class HttpWorker : EngineThread
{
    private static readonly ILogger logger = LogUtils.getLogger(typeof(WebUtils));

    private readonly string host;
    private readonly int port;
    private readonly string uri;
    private readonly byte[]? request;
    private readonly OnHttpResponse? onResponse;

    public HttpWorker(string host, int port, string uri, byte[]? request, OnHttpResponse? onResponse)
    {
        this.host = host;
        this.port = port;
        this.uri = uri;
        this.request = request;
        this.onResponse = onResponse;
    }

    public override void run()
    {
        var web = new WebUtils(host, port);
        web.ipAddresses = web.getRandomList(host);
        // With no address there is nothing to try, so the callback gets code -1 and "{}" and the
        // thread ends.
        if (web.ipAddresses.Count == 0)
        {
            logger.error("failed to get DNS:{0}", host);
            web.result = new Result(-1, "failed to get DNS:" + host);
            if (onResponse is not null) post(web.result.toJson(), "{}");
            return;
        }
        // Looping over a copy keeps the enumeration valid if web.ipAddresses changes during a
        // request. Failed attempts also call back: if the third of three addresses answers, the
        // callback runs three times, twice with "{}" and then with the text.
        foreach (var address in web.ipAddresses.ToArray())
        {
            logger.debug("get address:{0}", address);
            var bytes = web.postRequestData(uri, request);
            if (bytes is not null)
            {
                var text = BinUtils.fromBytes(bytes);
                logger.debug("response:{0}", text);
                if (onResponse is not null) post(web.result.toJson(), text);
                else logger.error("null callback");
                // Stops at the first answer; going on would send the request again.
                return;
            }
            logger.error("failed to get response");
            if (onResponse is not null) post(web.result.toJson(), "{}");
        }
    }

    /// <summary>
    /// Callers check onResponse for null first. With no live runner the exception thrown here is
    /// caught and logged below, so that callback is dropped and the thread carries on.
    /// </summary>
    private void post(string resultJson, string content)
    {
        var callback = onResponse!;
        try
        {
            // Never Instance here: creating a runner is main-thread work.
            var runner = MainThreadRunner.current ?? throw new InvalidOperationException("no main-thread runner is alive to take the HTTP callback");
            runner.Run(() => callback(resultJson, content));
        }
        catch (Exception ex) { logger.error("error while handle callback:{0}", ex); }
    }
}
