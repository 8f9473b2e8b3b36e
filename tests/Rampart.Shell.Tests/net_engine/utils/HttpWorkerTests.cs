/*
 * Checks the result JSON and the content text that an asynchronous HTTP request hands to its
 * callback, over real loopback sockets. Most tests post through Request, a background thread in
 * Serve answers with _status and queues what it received, and WaitForCallbacks steps the engine
 * until _callbacks is filled. Serve reads _status while it answers, so a test sets it before
 * sending. Broken and slow bodies come from a RawHttpServer instead, and two tests call WebUtils
 * directly without the callback path.
 */
using System.Collections.Concurrent;
using System.Net;
using NetEngine;
using NetEngine.utils;
using Rampart.Testing;

namespace Rampart.Shell.Tests.net_engine.utils;

public sealed class HttpWorkerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly HttpListener _listener = new();
    private readonly int _port;
    /// <summary>
    /// A plain list, because the callbacks are expected on the thread that steps the engine;
    /// _requests is a concurrent queue because Serve fills it from its own thread.
    /// </summary>
    private readonly List<(string result, string content)> _callbacks = [];
    private readonly ConcurrentQueue<(long? length, byte[] body)> _requests = new();
    private HttpStatusCode _status = HttpStatusCode.OK;

    public HttpWorkerTests()
    {
        MainThreadRunner.InitilizeInstance();
        // The listener is started here, before the Serve thread, since GetContext throws on a
        // listener that is not running and Serve would then end at once.
        _port = new Uri(FreePort.StartHttpListener(_listener)).Port;
        new Thread(Serve) { IsBackground = true }.Start();
    }

    public void Dispose()
    {
        // Closing the listener makes the blocked GetContext throw, which is how the endless loop
        // in Serve ends.
        _listener.Close();
        _engine.Dispose();
    }

    private void Serve()
    {
        while (true)
        {
            HttpListenerContext context;
            try { context = _listener.GetContext(); }
            catch (Exception) { return; }
            var body = WebUtils.ReadFully(context.Request.InputStream);
            // ContentLength64 is -1 when no length was given, so null is queued for a request with
            // neither body nor length. That keeps "no length" apart from an explicit length of 0.
            _requests.Enqueue((context.Request.HasEntityBody || context.Request.ContentLength64 >= 0 ? context.Request.ContentLength64 : null, body));
            context.Response.StatusCode = (int)_status;
            // The reply repeats the path and the number of body bytes, so a test can tell from the
            // callback alone what arrived.
            var reply = "{\"path\":\"" + context.Request.Url!.AbsolutePath + "\",\"got\":" + body.Length + "}";
            var bytes = System.Text.Encoding.Latin1.GetBytes(reply);
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
    }

    private void Request(string host, int port, string? body)
    {
        new AsynHttpRequest(host, port).request("game/login", body, (result, content) => _callbacks.Add((result, content)));
    }

    /// <summary>
    /// Returns as soon as at least count callbacks have come, so it can't notice a surplus one.
    /// Tests that care step a few more frames and then assert a single entry.
    /// </summary>
    private void WaitForCallbacks(int count) => _engine.RunUntilReal(() => _callbacks.Count >= count, what: $"{count} HTTP callbacks");

    [Fact]
    public void A_200_delivers_the_body_with_code_0_on_the_main_thread()
    {
        // In Latin-1 the two characters are the two bytes E9 78, hence "got":2; UTF-8 would have
        // made three bytes.
        Request("127.0.0.1", _port, "\u00e9x");
        WaitForCallbacks(1);
        Assert.Equal(("{\"code\":0,\"message\":\"\"}", "{\"path\":\"/game/login\",\"got\":2}"), _callbacks[0]);
        Assert.True(_requests.TryDequeue(out var request));
        Assert.Equal(new byte[] { 0xE9, 0x78 }, request.body);
    }

    [Fact]
    public void A_null_body_is_sent_with_length_0_and_its_status_is_not_examined()
    {
        // The same status gives code -3 when a body is sent, as the next test shows; here it must
        // still come out as code 0.
        _status = HttpStatusCode.Created;
        Request("127.0.0.1", _port, null);
        WaitForCallbacks(1);
        Assert.Equal("{\"code\":0,\"message\":\"\"}", _callbacks[0].result);
        Assert.True(_requests.TryDequeue(out var request));
        Assert.Equal(0, request.length);
    }

    [Fact]
    public void A_201_for_a_body_is_code_minus_3_with_the_status_name()
    {
        _status = HttpStatusCode.Created;
        Request("127.0.0.1", _port, "x");
        WaitForCallbacks(1);
        // The server did send a reply body, but the callback gets "{}" in its place.
        Assert.Equal(("{\"code\":-3,\"message\":\"HttpStatusCode:Created\"}", "{}"), _callbacks[0]);
    }

    [Fact]
    public void A_404_is_code_minus_1_and_still_delivers_the_error_page()
    {
        _status = HttpStatusCode.NotFound;
        Request("127.0.0.1", _port, "x");
        WaitForCallbacks(1);
        Assert.StartsWith("{\"code\":-1,\"message\":\"", _callbacks[0].result);
        Assert.Contains("404", _callbacks[0].result);
        Assert.Equal("{\"path\":\"/game/login\",\"got\":1}", _callbacks[0].content);
    }

    [Fact]
    public void A_refused_address_is_code_minus_1_with_an_empty_content()
    {
        using var refusing = new ClosedPort();
        Request("127.0.0.1", refusing.port, "x");
        WaitForCallbacks(1);
        Assert.StartsWith("{\"code\":-1,", _callbacks[0].result);
        Assert.Equal("{}", _callbacks[0].content);
        _engine.Step(3);
        Assert.Single(_callbacks);
    }

    [Fact]
    public void A_host_that_does_not_resolve_gives_one_dns_failure()
    {
        // The top-level name "invalid" is reserved and does not resolve, so the request fails
        // before any connection is made.
        Request("no-such-host.invalid", _port, "x");
        WaitForCallbacks(1);
        Assert.Equal(("{\"code\":-1,\"message\":\"failed to get DNS:no-such-host.invalid\"}", "{}"), _callbacks[0]);
        _engine.Step(3);
        Assert.Single(_callbacks);
    }

    [Fact]
    public void Ipv6_addresses_are_bracketed_in_the_url()
    {
        var web = new WebUtils("localhost", 8080) { ipAddresses = [IPAddress.IPv6Loopback, IPAddress.Loopback] };
        // Each call moves to the next address and wraps round, so the third call gives the first
        // address again. Without brackets the colons of ::1 would run into the one before the
        // port.
        Assert.Equal("http://[::1]:8080", web.getURL());
        Assert.Equal("http://127.0.0.1:8080", web.getURL());
        Assert.Equal("http://[::1]:8080", web.getURL());
        Assert.Null(new WebUtils("x", 1).getURL());
    }

    /// <summary>
    /// Each row holds the server's behaviour, the expected code and the start of the message. The
    /// limit of 4194304 bytes is 4 MiB, and the announced 8388608 is twice that.
    /// </summary>
    public static TheoryData<string, int, string> BrokenBodies => new()
    {
        { "endless", WebUtils.ReplyTooLarge, "the response is larger than the limit of 4194304 bytes" },
        { "announced", WebUtils.ReplyTooLarge, "the response announces 8388608 bytes, more than the limit of 4194304 bytes" },
        { "cut", WebUtils.BodyBrokeOff, "the response body broke off after 10 " },
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public void A_body_past_the_limit_or_broken_off_is_a_failure_with_its_own_code_never_code_0(string kind, int code, string message)
    {
        using var server = new RawHttpServer(async (_, stream, stop) =>
        {
            // "endless" gives no length, so the excess shows only by counting what is read;
            // "announced" can be refused from the header; "cut" promises 100 bytes and sends 10.
            var length = kind switch { "announced" => "Content-Length: 8388608", "cut" => "Content-Length: 100", _ => "Connection: close" };
            await RawHttpServer.Head(stream, "200 OK", length);
            if (kind == "cut") await stream.WriteAsync(new byte[10], stop);
            else await RawHttpServer.Endless(stream, new byte[64 << 10], stop);
        });
        Request("127.0.0.1", server.port, "x");
        WaitForCallbacks(1);
        // Only the start of the message is compared, so whatever follows "after 10 " is left open.
        Assert.StartsWith($"{{\"code\":{code},\"message\":\"{message}", _callbacks[0].result);
        Assert.Equal("{}", _callbacks[0].content);
    }

    [Fact]
    public async Task The_time_out_is_for_the_response_and_a_slower_body_is_read_to_its_end()
    {
        // The time-outs run on a clock the test steps: 1.5 s before each part, under the 2 s time-out; 15 s in all.
        var time = new ManualTimeProvider();
        var parts = Enumerable.Range(0, 10).Select(i => new[] { (byte)('a' + i) }).ToArray();
        // Starts at zero, so the server sends no part of the body until the test releases it.
        using var nextPart = new SemaphoreSlim(0);
        using var server = new RawHttpServer(async (_, stream, stop) =>
        {
            await RawHttpServer.Head(stream, "200 OK", $"Content-Length: {parts.Length}");
            foreach (var part in parts)
            {
                await nextPart.WaitAsync(stop);
                await stream.WriteAsync(part, stop);
                await stream.FlushAsync(stop);
            }
        });
        var web = new WebUtils("127.0.0.1", server.port) { ipAddresses = [IPAddress.Loopback], timeoutMsec = 2000, time = time };
        var post = Task.Run(() => web.postRequestData("slow", [1]));
        // Armed twice once the body is being read: the response's time-out, then the first silence limit.
        Assert.True(SpinWait.SpinUntil(() => time.armed >= 2 || post.IsCompleted, TimeSpan.FromSeconds(20)), "the body read");
        foreach (var _ in parts)
        {
            // The count is taken before the release, so the arming that follows this part can't be
            // missed. The clock moves only after the next read has armed its limit; otherwise two
            // steps could fall on one limit, 3 s against 2 s.
            var armed = time.armed;
            nextPart.Release();
            Assert.True(SpinWait.SpinUntil(() => time.armed > armed || post.IsCompleted, TimeSpan.FromSeconds(20)), "the next read");
            time.Advance(TimeSpan.FromSeconds(1.5));
        }
        var body = await post.WaitAsync(TimeSpan.FromSeconds(20));
        // A failed post returns null; comparing the result's JSON then puts the reason into the
        // assertion message.
        Assert.Equal("abcdefghij", body is null ? web.result.toJson() : System.Text.Encoding.ASCII.GetString(body));
        Assert.Equal("{\"code\":0,\"message\":\"\"}", web.result.toJson());
    }
}
