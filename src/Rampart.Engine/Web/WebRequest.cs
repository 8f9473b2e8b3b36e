using System.Net.Http.Headers;
using System.Text;
using Rampart.Engine.Routines;

namespace Rampart.Engine.Web;

/// <summary>
/// One HTTP GET or POST. Configure it, <see cref="Send"/> it, then yield it from a routine (it is waitable) or
/// poll <see cref="isDone"/>. The transfer runs on the thread pool; its progress and result become visible on
/// the main thread at frame ends only, so within one frame every read sees the same state.
/// </summary>
/// <remarks>
/// Outcomes: success (<see cref="error"/> null); an HTTP error status (error names the status line, such as
/// "HTTP/1.1 404 Not Found", and the body is still readable; a redirect that could not be followed is one too); or no response (time-out, abort, connection
/// failure, bad URL: <see cref="responseCode"/> 0, error says why); or a reply larger than <see cref="replyLimit"/>
/// (error names the limit, the status stays, no body). Main thread only.
/// </remarks>
public sealed class WebRequest : IWaitable, IDisposable
{
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private readonly List<(string name, string value)> _headers = [];
    private WebTransfer? _transfer;
    private bool _aborted;
    private static readonly WebResult Aborted = new(0, "request aborted", null, WebResult.noHeaders);
    private WebResult? _result;
    private long _expectedBytes = -1;
    private string? _text;
    private int _timeout;
    private long _replyLimit = DefaultReplyLimit;

    private WebRequest(string method, string url, byte[]? body, string? contentType)
    {
        this.method = method;
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        _body = body;
        _contentType = contentType;
    }

    /// <summary>A GET request for <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => new("GET", url, null, null);

    /// <summary>A POST request sending <paramref name="body"/> as UTF-8 text.</summary>
    public static WebRequest Post(string url, string body, string contentType = "text/plain; charset=utf-8") =>
        new("POST", url, Encoding.UTF8.GetBytes(body ?? throw new ArgumentNullException(nameof(body))), contentType);

    /// <summary>A POST request sending <paramref name="body"/> as it is.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new("POST", url, body ?? throw new ArgumentNullException(nameof(body)), contentType);

    public string method { get; }
    public string url { get; }

    /// <summary>Seconds the whole request (connect, send, receive) may take; 0 means no limit. Set before sending.</summary>
    public int timeout
    {
        get => _timeout;
        set
        {
            RequireNotSent();
            _timeout = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"time-out {value} s is negative");
        }
    }

    /// <summary>The reply limit of a request that sets none: 4 MiB, enough for any text or record reply.</summary>
    public const long DefaultReplyLimit = 4L << 20;

    /// <summary>
    /// The most body bytes the request takes, counted after decompression; a larger reply fails with an error
    /// naming the limit, and no more of it is read. Set before sending.
    /// </summary>
    public long replyLimit
    {
        get => _replyLimit;
        set
        {
            RequireNotSent();
            _replyLimit = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"reply limit {value} is not positive");
        }
    }

    /// <summary>True once the request has ended, successfully or not.</summary>
    public bool isDone => _result is not null;

    /// <summary>Waits until the request has ended. Send it first: an unsent request never ends.</summary>
    public bool keepWaiting => !isDone;

    /// <summary>Null on success; otherwise what went wrong.</summary>
    public string? error => _result?.error;

    /// <summary>The HTTP status code, or 0 while running or when no response came.</summary>
    public long responseCode => _result?.responseCode ?? 0;

    /// <summary>Bytes of the response body received so far.</summary>
    public long downloadedBytes { get; private set; }

    /// <summary>The body length the server announced, or -1 when it did not say (a chunked body, say).</summary>
    public long expectedBytes => _expectedBytes;

    /// <summary>
    /// Part of the body received, 0..1, when its length is known; when it is not, 0 until the request has ended
    /// (then use <see cref="downloadedBytes"/> for progress). 1 once ended successfully.
    /// </summary>
    public float downloadProgress =>
        isDone && error is null ? 1f
        : _expectedBytes > 0 ? Math.Min(1f, (float)((double)downloadedBytes / _expectedBytes))
        : 0f;

    /// <summary>The response body, or null while running and when no response came.</summary>
    public byte[]? bytes => _result?.body;

    /// <summary>The response body as text in the charset the response names (UTF-8 when it names none), or null like <see cref="bytes"/>.</summary>
    public string? text => _text ??= _result?.body is { } body ? Decode(body, _result.headers) : null;

    /// <summary>The response headers (header names compare case-insensitively); empty while running.</summary>
    public IReadOnlyDictionary<string, string> responseHeaders => _result?.headers ?? WebResult.noHeaders;

    /// <summary>A response header, or null when the response has none of that name.</summary>
    public string? GetResponseHeader(string name) => responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Adds a request header (Content-Type included). Set before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        RequireNotSent();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Any(c => c <= ' ' || c >= 127 || c == ':'))
            throw new ArgumentException($"header name '{name}' is not a valid HTTP token", nameof(name));
        if (value.Contains('\r') || value.Contains('\n'))
            throw new ArgumentException($"value of header '{name}' contains a line break", nameof(value));
        _headers.Add((name, value));
    }

    /// <summary>Starts the request and returns it, so that a routine can <c>yield return request.Send()</c>.</summary>
    public WebRequest Send()
    {
        var host = EngineHost.RequireCurrent();
        host.AssertMainThread("web requests");
        RequireNotSent();
        _transfer = BuildMessage(out var message) is { } problem
            ? WebTransfer.Failed(problem)
            : WebTransfer.Start(message!, _timeout, _replyLimit);
        WebRequestPump.Of(host).Add(this);
        return this;
    }

    /// <summary>Stops a running request; it ends with the error "request aborted" at the next frame end.</summary>
    public void Abort()
    {
        if (_transfer is null || isDone) return;
        _aborted = true;
        _transfer.Abort();
    }

    /// <summary>Aborts the request if it is still running.</summary>
    public void Dispose() => Abort();

    /// <summary>True once the worker has stored the result, before it is published (for tests of the hand-over).</summary>
    internal bool finishedOnWorker => _transfer?.finished ?? false;

    /// <summary>Copies the worker's state to what the main thread sees; called by the pump at frame ends.</summary>
    internal void Publish()
    {
        if (_transfer is null || isDone) return;
        var (received, expected, result) = _transfer.Snapshot();
        downloadedBytes = received;
        _expectedBytes = expected;
        // Aborted on the main thread after the worker had finished but before the hand-over: still aborted.
        _result = _aborted && result is not null ? Aborted : result;
    }

    private string? BuildMessage(out HttpRequestMessage? message)
    {
        message = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return $"invalid URL '{url}': only absolute http and https URLs can be requested";

        message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (_body is not null)
        {
            message.Content = new ByteArrayContent(_body);
            if (_contentType is not null) message.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
        }
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content is null)
            {
                Logging.ConsoleLog.Warning($"{method} {url}: header '{name}' describes a body and this request has none; not sent");
                continue;
            }
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return null;
    }

    private static string Decode(byte[] body, IReadOnlyDictionary<string, string> headers)
    {
        var encoding = Encoding.UTF8;
        if (headers.TryGetValue("Content-Type", out var type)
            && MediaTypeHeaderValue.TryParse(type, out var media)
            && media.CharSet is { Length: > 0 } charset)
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            // An unknown charset, or one the runtime refuses (UTF-7), reads as UTF-8.
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException) { }
        }
        using var reader = new StreamReader(new MemoryStream(body), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private void RequireNotSent()
    {
        if (_transfer is not null) throw new InvalidOperationException($"{method} {url} was already sent");
    }
}
