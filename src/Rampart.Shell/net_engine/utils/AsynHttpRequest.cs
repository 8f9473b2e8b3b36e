namespace NetEngine.utils;

/// <summary>One-off HTTP POSTs to a game server, each on its own worker thread; outcomes reach the script on the main thread.</summary>
public sealed class AsynHttpRequest
{
    private readonly string host;
    private readonly int port;

    public AsynHttpRequest(string host, int port)
    {
        this.host = host;
        this.port = port;
    }

    /// <summary>Posts <paramref name="request"/> (ISO-8859-1; null sends an empty body) to "/" + <paramref name="uri"/>; returns at once.</summary>
    public void request(string uri, string? request, OnHttpResponse? onResponse)
    {
        var body = request is null ? null : BinUtils.toBytes(request);
        new HttpWorker(host, port, uri, body, onResponse).start(true);
    }
}
