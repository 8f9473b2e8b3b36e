/*
 * Drives WebRequest over real connections to servers on the local machine and checks what a game
 * script would see of the result. A typical test gives a path a handler, builds a request for the
 * returned URL, sends it and then runs engine frames until the request is done. Handlers run on
 * thread-pool threads while the test thread steps the engine, so a test that needs a fixed order
 * waits on a flag or a gate instead of on luck. Results are handed over when a frame ends, hence
 * the frame stepping between sending and asserting. xUnit makes a new instance for each test case,
 * so engine, server and routes are not shared between cases.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Text;
using Rampart.Engine.Objects;
using Rampart.Engine.Timing;
using Rampart.Engine.Web;
using Rampart.Testing;
using WebRequest = Rampart.Engine.Web.WebRequest;

namespace Rampart.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LoopbackHttpServer _server = new();

    /// <summary>
    /// Runs after each test case. Disposing the server cancels its stopping token, which releases
    /// handlers still parked in HoldOpen.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Leaves the response open on purpose: the server's Serve closes it once the handler's task
    /// has completed.
    /// </summary>
    private static async Task Reply(HttpListenerContext context, int status, string body, string type = "text/plain; charset=utf-8")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = type;
        // Must be set before the first write, because the headers go out with it. The length
        // counts bytes, not characters: "hello wörld" has 11 characters but 12 bytes in UTF-8.
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
    }

    /// <summary>
    /// Sends nothing back. The delay ends by cancellation when the server stops, and Serve catches
    /// that exception and aborts the response.
    /// </summary>
    private Task HoldOpen(HttpListenerContext _) => Task.Delay(Timeout.Infinite, _server.stopping);

    /// <summary>
    /// isDone changes when a frame ends, so waiting has to run frames; merely sleeping on this
    /// thread would not bring the result over.
    /// </summary>
    private void RunUntilDone(WebRequest request) => _engine.RunUntilReal(() => request.isDone, what: $"{request.method} {request.url}");

    private sealed class Fetcher : Behaviour
    {
        public readonly List<string> seen = [];

        public IEnumerator Fetch(WebRequest request)
        {
            // Send returns the request itself, so the routine yields the request and is resumed
            // once it is done.
            yield return request.Send();
            // Records the frame of the resumption next to the result, so a test can check when the
            // routine went on as well as what it saw.
            seen.Add($"f{Time.frameCount} {request.responseCode} {request.text}");
        }
    }

    /// <summary>
    /// Pins the hand-over to exact frames. With frameCount at F once the worker has finished, the
    /// first Step publishes the result at its end, too late for the routine to run in that frame.
    /// The second Step resumes it, so the entry reads f(F+2): starting from 0, "f2 200 hello
    /// wörld".
    /// </summary>
    [Fact]
    public void A_response_becomes_visible_at_a_frame_end_and_resumes_the_waiting_routine()
    {
        var url = _server.Route("/hello", c =>
        {
            c.Response.AddHeader("X-Test", "yes");
            return Reply(c, 200, "hello wörld");
        });
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        var request = WebRequest.Get(url);
        fetcher.StartRoutine(fetcher.Fetch(request));

        // No Step has run yet, so this wait can succeed just because StartRoutine runs Fetch up to
        // its first yield at once, which sends the request.
        Assert.True(SpinWait.SpinUntil(() => request.finishedOnWorker, TimeSpan.FromSeconds(10)));
        Assert.False(request.isDone); // finished on the worker, but no frame has ended since
        Assert.Null(request.text);
        var frame = Time.frameCount;
        _engine.Step();
        Assert.True(request.isDone);
        Assert.Empty(fetcher.seen);
        _engine.Step();
        Assert.Equal([$"f{frame + 2} 200 hello wörld"], fetcher.seen);

        Assert.Null(request.error);
        // Asked for in another case than the server sent, since header names are compared without
        // regard to case.
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
        Assert.Equal("text/plain; charset=utf-8", request.responseHeaders["Content-Type"]);
        Assert.Equal(Encoding.UTF8.GetBytes("hello wörld"), request.bytes);
        Assert.Equal(1f, request.downloadProgress);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void An_http_error_status_is_the_error_and_the_body_stays_readable(int status, string expected)
    {
        var request = WebRequest.Get(_server.Route("/fail", c => Reply(c, status, "{\"reason\":\"no such page\"}", "application/json"))).Send();
        RunUntilDone(request);
        Assert.Equal(expected, request.error);
        Assert.Equal(status, request.responseCode);
        Assert.Equal("{\"reason\":\"no such page\"}", request.text);
    }

    [Fact]
    public void A_redirect_is_followed_and_one_that_is_never_resolved_is_an_error()
    {
        var target = _server.Text("/target", "arrived");
        var hop = _server.Route("/hop", c => Redirect(c, target));
        // The handler builds its own address from baseUrl because the variable loop cannot be read
        // inside its own declaration.
        var loop = _server.Route("/loop", c => Redirect(c, _server.baseUrl + "/loop"));

        var followed = WebRequest.Get(hop).Send();
        var looping = WebRequest.Get(loop).Send();
        RunUntilDone(followed);
        RunUntilDone(looping);

        Assert.Null(followed.error);
        Assert.Equal("arrived", followed.text);
        // The last redirect's status is kept, unlike the 0 of a request that got no response at
        // all.
        Assert.Equal(302, looping.responseCode);
        Assert.StartsWith("HTTP/1.1 302 Found: redirect to ", looping.error);
        Assert.Contains("/loop' not followed", looping.error);
    }

    private static Task Redirect(HttpListenerContext context, string to)
    {
        context.Response.StatusCode = 302;
        context.Response.RedirectLocation = to;
        return Task.CompletedTask;
    }

    [Fact]
    public void A_server_slower_than_the_time_out_ends_the_request_with_a_time_out_error()
    {
        var request = WebRequest.Get(_server.Route("/slow", HoldOpen));
        // Counted in seconds, and set before Send because the setter throws afterwards.
        request.timeout = 1;
        request.Send();
        RunUntilDone(request);
        Assert.Equal("request timed out after 1 s", request.error);
        Assert.Equal(0, request.responseCode);
        Assert.Null(request.bytes);
    }

    [Fact]
    public void Abort_ends_a_running_request_at_the_next_frame_end()
    {
        var request = WebRequest.Get(_server.Route("/slow", HoldOpen)).Send();
        // Gives the request a few frames under way, so that Abort meets a running request and not
        // one just sent.
        _engine.Step(3);
        request.Abort();
        // Abort merely asks for the end: as with a normal result, the state scripts see changes at
        // a frame end.
        Assert.False(request.isDone);
        RunUntilDone(request);
        Assert.Equal("request aborted", request.error);
        Assert.Equal(0, request.responseCode);
    }

    /// <summary>
    /// The worker already holds a complete 200 reply when Abort is called, yet nothing of it may
    /// show: code 0 and no bytes. A single Step has to be enough, as there is nothing left to wait
    /// for.
    /// </summary>
    [Fact]
    public void Abort_after_the_worker_finished_but_before_the_hand_over_still_ends_the_request_aborted()
    {
        var request = WebRequest.Get(_server.Route("/quick", c => Reply(c, 200, "done"))).Send();
        Assert.True(SpinWait.SpinUntil(() => request.finishedOnWorker, TimeSpan.FromSeconds(10)));
        request.Abort();
        _engine.Step();
        Assert.Equal(("request aborted", 0L, (byte[]?)null), (request.error, request.responseCode, request.bytes));
    }

    /// <summary>
    /// The flag picks the Post overload: text with a content type, or raw bytes. Both bodies hold a
    /// character above ASCII, and the second control characters too, so a wrong encoding or a cut
    /// at an odd byte would change the echo.
    /// </summary>
    public static TheoryData<string, bool> Bodies => new() { { "name=Åsa&gold=42", true }, { "\u0001\u0002binary\u00ff", false } };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Post_sends_its_body_content_type_and_headers(string body, bool asText)
    {
        // Packs method, content type, custom header and body into one line, so a single comparison
        // covers what arrived. Status 201 shows that success is not limited to 200.
        var url = _server.Route("/echo", async c =>
        {
            var received = Encoding.UTF8.GetString(_server.BodyOf(c));
            await Reply(c, 201, $"{c.Request.HttpMethod}|{c.Request.ContentType}|{c.Request.Headers["X-Custom"]}|{received}");
        });
        var request = asText
            ? WebRequest.Post(url, body, "application/x-www-form-urlencoded")
            : WebRequest.Post(url, Encoding.UTF8.GetBytes(body));
        request.SetRequestHeader("X-Custom", "a b, c");
        request.Send();
        RunUntilDone(request);
        var type = asText ? "application/x-www-form-urlencoded" : "application/octet-stream";
        Assert.Equal($"POST|{type}|a b, c|{body}", request.text);
        Assert.Equal(201, request.responseCode);
        Assert.Null(request.error);
    }

    [Fact]
    public void A_content_type_header_replaces_the_default_one()
    {
        // Echoes the type as received, so a header added beside the default instead of replacing
        // it would not compare equal.
        var url = _server.Route("/type", c => Reply(c, 200, c.Request.ContentType ?? "none"));
        var request = WebRequest.Post(url, "{}");
        request.SetRequestHeader("Content-Type", "application/json");
        RunUntilDone(request.Send());
        Assert.Equal("application/json", request.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Download_progress_grows_while_the_body_arrives(bool lengthKnown)
    {
        var body = Enumerable.Range(0, 16384).Select(i => (byte)i).ToArray();
        // A gate between the two parts of the body. The handler stops after 4096 of 16384 bytes,
        // which gives the test a stable moment to look at the progress: 4096 / 16384 = 0.25.
        var rest = new TaskCompletionSource();
        var url = _server.Route("/big", async c =>
        {
            if (lengthKnown) c.Response.ContentLength64 = body.Length;
            else c.Response.SendChunked = true;
            await c.Response.OutputStream.WriteAsync(body.AsMemory(0, 4096));
            // Pushes the first part out before the handler parks at the gate; the test below waits
            // for just these bytes.
            await c.Response.OutputStream.FlushAsync();
            // Also ends when the server stops, so a failed assertion before SetResult does not
            // leave the handler waiting.
            await rest.Task.WaitAsync(_server.stopping);
            await c.Response.OutputStream.WriteAsync(body.AsMemory(4096));
        });
        var request = WebRequest.Get(url).Send();

        _engine.RunUntilReal(() => request.downloadedBytes >= 4096, what: "the first part of the body");
        Assert.False(request.isDone);
        // Without an announced length the total is -1 and the progress stays 0 until the end,
        // where it jumps to 1.
        Assert.Equal(lengthKnown ? body.Length : -1, request.expectedBytes);
        Assert.Equal(lengthKnown ? 0.25f : 0f, request.downloadProgress);
        rest.SetResult();
        RunUntilDone(request);
        Assert.Equal(body.Length, request.downloadedBytes);
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal(body, request.bytes);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file", "invalid URL 'ftp://127.0.0.1/file'")]
    [InlineData("file:///etc/passwd", "invalid URL 'file:///etc/passwd'")]
    [InlineData("not a url", "invalid URL 'not a url'")]
    [InlineData("http://127.0.0.1:{port}/", "GET http://127.0.0.1:{port}/ failed: ")]
    public void Requests_that_get_no_response_end_with_an_error_naming_the_cause(string url, string expected)
    {
        using var nothing = new ClosedPort();
        var port = nothing.port.ToString(CultureInfo.InvariantCulture);
        // Attributes take constants, so the port known at run time is put into both the URL and
        // the expected text here.
        var request = WebRequest.Get(url.Replace("{port}", port)).Send();
        // Even a URL that can be refused at once is reported at a frame end, so callers see one
        // order of events for all failures tested here.
        Assert.False(request.isDone);
        RunUntilDone(request);
        Assert.StartsWith(expected.Replace("{port}", port), request.error);
        Assert.Equal(0, request.responseCode);
        Assert.Null(request.text);
    }

    [Fact]
    public void Bad_headers_and_changes_after_sending_are_refused()
    {
        // A refused header throws at the call and leaves the request unsent, so Send still works
        // after it. Once sent, the request is frozen: headers, time-out and a second Send throw.
        var request = WebRequest.Get(_server.Route("/ok", c => Reply(c, 200, "ok")));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Evil", "a\r\nInjected: yes"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "x"));
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "x"));
        Assert.Throws<InvalidOperationException>(() => request.timeout = 5);
        Assert.Throws<InvalidOperationException>(() => request.Send());
        RunUntilDone(request);
    }

    /// <summary>
    /// Each kind reaches the limit by another way: "endless" gives no length, so the bytes must be
    /// counted as they come; "gzip bomb" is small on the wire and grows when unpacked; "announced"
    /// states a length over the limit in its header.
    /// </summary>
    public static TheoryData<string> HostileReplies => ["endless", "gzip bomb", "announced"];

    [Theory]
    [MemberData(nameof(HostileReplies))]
    public void A_reply_past_its_limit_fails_naming_the_limit_and_is_not_read_on(string kind)
    {
        const long limit = 1 << 20;
        // 64 MiB of zeros once unpacked, against a limit of 1 MiB. It is built just for its own
        // case.
        var bomb = kind == "gzip bomb" ? RawHttpServer.GzipOfZeros(64L << 20) : [];
        using var server = new RawHttpServer(async (_, stream, stop) =>
        {
            switch (kind)
            {
                case "endless":
                    await RawHttpServer.Head(stream, "200 OK", "Content-Type: text/plain");
                    await RawHttpServer.Endless(stream, new byte[64 << 10], stop);
                    break;
                case "gzip bomb":
                    await RawHttpServer.Head(stream, "200 OK", "Content-Encoding: gzip", $"Content-Length: {bomb.Length}");
                    await stream.WriteAsync(bomb, stop);
                    break;
                default:
                    // One byte over: 1048577 announced against a limit of 1048576.
                    await RawHttpServer.Head(stream, "200 OK", $"Content-Length: {limit + 1}");
                    await RawHttpServer.Endless(stream, new byte[64 << 10], stop);
                    break;
            }
        });
        var request = WebRequest.Get(server.baseUrl + "/reply");
        request.replyLimit = limit;
        RunUntilDone(request.Send());

        Assert.StartsWith($"GET {server.baseUrl}/reply: the reply is larger than the limit of {limit} bytes", request.error);
        Assert.Null(request.bytes);
        Assert.True(request.downloadedBytes <= limit, $"{request.downloadedBytes} bytes kept");
        // The limit belongs to one request; a new one starts from the default again.
        Assert.Equal(WebRequest.DefaultReplyLimit, WebRequest.Get(server.baseUrl).replyLimit);
    }
}
