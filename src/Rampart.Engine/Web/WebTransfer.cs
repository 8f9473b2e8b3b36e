using System.Net;

namespace Rampart.Engine.Web;

/// <summary>
/// The network side of one request: runs on the thread pool and writes its progress and result here under a
/// lock. The main thread reads it only through <see cref="Snapshot"/>, at frame ends.
/// </summary>
internal sealed class WebTransfer
{
    // One client for the whole process: a single connection pool, and no proxy discovery, which on some systems
    // costs seconds per connection (loopback included).
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own time-out
    };

    private readonly object _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _abortRequested;
    private long _received;
    private long _expected = -1;
    private WebResult? _result;

    /// <summary>Starts sending <paramref name="message"/> on the thread pool; a body past <paramref name="replyLimit"/> bytes (as decoded) fails it.</summary>
    public static WebTransfer Start(HttpRequestMessage message, int timeoutSeconds, long replyLimit)
    {
        var transfer = new WebTransfer();
        if (timeoutSeconds > 0) transfer._cancel.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        _ = Task.Run(() => transfer.RunAsync(message, timeoutSeconds, replyLimit));
        return transfer;
    }

    /// <summary>A transfer that never touches the network and ends with <paramref name="error"/>.</summary>
    public static WebTransfer Failed(string error)
    {
        var transfer = new WebTransfer();
        transfer._result = new WebResult(0, error, null, WebResult.noHeaders);
        return transfer;
    }

    /// <summary>True once the worker has stored its result (published to the main thread at the next frame end).</summary>
    public bool finished
    {
        get { lock (_gate) return _result is not null; }
    }

    public (long received, long expected, WebResult? result) Snapshot()
    {
        lock (_gate) return (_received, _expected, _result);
    }

    public void Abort()
    {
        _abortRequested = true;
        _cancel.Cancel();
    }

    private async Task RunAsync(HttpRequestMessage message, int timeoutSeconds, long replyLimit)
    {
        WebResult result;
        try
        {
            result = await ReceiveAsync(message, replyLimit, _cancel.Token);
        }
        catch (OperationCanceledException)
        {
            result = new WebResult(0, _abortRequested ? "request aborted" : $"request timed out after {timeoutSeconds} s", null, WebResult.noHeaders);
        }
        catch (Exception ex)
        {
            // Whatever went wrong is the request's error; nothing may escape a thread-pool task unobserved.
            result = new WebResult(0, $"{message.Method} {message.RequestUri} failed: {Describe(ex)}", null, WebResult.noHeaders);
        }
        finally
        {
            message.Dispose();
        }
        // Stops the time-out timer. The source is never disposed: Abort may still cancel it from the main thread.
        _cancel.CancelAfter(Timeout.InfiniteTimeSpan);
        lock (_gate) _result = result;
    }

    private async Task<WebResult> ReceiveAsync(HttpRequestMessage message, long replyLimit, CancellationToken token)
    {
        using var response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            headers[name] = string.Join(", ", values);
        // A compressed body is inflated by the client, which then drops its announced length: the limit counts
        // the bytes as they come out of decompression, so a small bomb cannot grow past it either.
        var expected = response.Content.Headers.ContentLength;
        var code = (int)response.StatusCode;
        if (expected > replyLimit) return TooLarge(message, code, headers, replyLimit, $"announced {expected} bytes");
        lock (_gate) _expected = expected ?? -1;

        await using var stream = await response.Content.ReadAsStreamAsync(token);
        using var body = new MemoryStream(expected is > 0 and < 16 << 20 ? (int)expected : 0);
        var buffer = new byte[16 << 10];
        int read;
        while ((read = await stream.ReadAsync(buffer, token)) > 0)
        {
            if (body.Length + read > replyLimit) return TooLarge(message, code, headers, replyLimit, "sent more");
            body.Write(buffer, 0, read);
            lock (_gate) _received += read;
        }

        var status = $"HTTP/{response.Version} {code} {response.ReasonPhrase ?? response.StatusCode.ToString()}";
        // The client follows redirects itself; one still standing here was not followed (a loop past the client's
        // limit, or https to http), so the resource never came.
        var error = code >= 400 ? status
            : code is >= 300 and < 400 && response.Headers.Location is { } location ? $"{status}: redirect to '{location}' not followed"
            : null;
        return new WebResult(code, error, body.ToArray(), headers);
    }

    private static WebResult TooLarge(HttpRequestMessage message, int code, IReadOnlyDictionary<string, string> headers, long limit, string what) =>
        new(code, $"{message.Method} {message.RequestUri}: the reply is larger than the limit of {limit} bytes ({what}); it was refused", null, headers);

    private static string Describe(Exception ex)
    {
        var text = ex.Message;
        for (var inner = ex.InnerException; inner is not null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += $" ({inner.Message})";
        return text;
    }
}
