/*
 * Runs WebTextRequest against a loopback HTTP server inside a test engine. Starting a request
 * creates a scene object named after its URL, and its callbacks add one line per call to
 * _outcomes, which is both the result and what WaitReal polls for. Server replies arrive in real
 * time while time-outs follow the engine clock, which moves only through Pass. Time-out tests
 * therefore wait for a request to reach the server before they move the clock. The time-out
 * settings are static and are put back after each test.
 */
using System.Text;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Routines;
using Rampart.Engine.Scenes;
using Rampart.Shell.startup.updater;
using Rampart.Shell.ui;
using Rampart.Testing;

namespace Rampart.Shell.Tests.startup;

public sealed class WebTextRequestTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LoopbackHttpServer _server = new();
    private readonly List<string> _outcomes = [];

    public WebTextRequestTests()
    {
        // Time moves only when a test says so, so a real reply can never race a time-out.
        _engine.clock.frameStep = 0;
        SceneManager.Register("Next", _ => new SceneObject("next"));
    }

    public void Dispose()
    {
        // Both values are static and outlive the engine; the other tests count on 3 s for a first
        // attempt and 1 s more per retry.
        WebTextRequest.timeout = 3f;
        WebTextRequest.timeoutAdd = 1f;
        _engine.Dispose();
        _server.Dispose();
    }

    private void Succeeded(WebTextRequest r) => _outcomes.Add("ok " + r.text);
    private void Failed(WebTextRequest r) => _outcomes.Add("fail " + r.error);

    /// <summary>
    /// Moves the clock in one jump and runs a single frame. With frameStep at 0 the frame adds no
    /// time of its own, so the request sees the whole jump at one look.
    /// </summary>
    private void Pass(double seconds)
    {
        _engine.clock.Advance(seconds);
        _engine.Step();
    }

    /// <summary>
    /// Runs frames while real time goes by, for work done by sockets; the engine clock stays put,
    /// so waiting uses up none of a request's time-out.
    /// </summary>
    private void WaitReal(Func<bool> condition, string what) => _engine.RunUntilReal(condition, what: what);

    private void WaitForArrivals(int count) => WaitReal(() => _server.received.Count >= count, $"{count} request(s) at the server");

    private static WebTextRequest Component(string url) =>
        SceneObject.Find("WebTextRequest:" + url)!.GetComponent<WebTextRequest>()!;

    [Fact]
    public void A_reply_reaches_the_success_callback_across_a_scene_load_and_the_object_goes_two_seconds_later()
    {
        var url = _server.Text("/hello", "hi there");

        var handle = WebTextRequest.Request(url, Succeeded, Failed, 1);
        var request = Component(url);
        Assert.Contains(request, DontDestroyObject.objects);
        SceneManager.LoadScene("Next");
        WaitReal(() => _outcomes.Count > 0, "the reply");

        Assert.Equal(["ok hi there"], _outcomes);
        Assert.True(handle.isDone);
        // Once it has reported, the request leaves the list and drops its transfer, while its
        // object lives on for a while.
        Assert.DoesNotContain(request, DontDestroyObject.objects);
        Assert.Null(request.transfer);
        // 1.9 s is just short of the two seconds and 1.9 + 0.2 = 2.1 s just past them, so the two
        // checks bracket the delay.
        Pass(1.9);
        Assert.True(request.isAlive);
        Pass(0.2);
        Assert.True(request.sceneObject.isDestroyed);
        Assert.Equal(["ok hi there"], _outcomes);
    }

    /// <summary>
    /// The method follows the data, not the variant: empty data gives a GET even through
    /// RequestWithData, with or without headers. A POST gets the form content type unless a
    /// Content-Type pair replaces it, as in the JSON row.
    /// </summary>
    public static TheoryData<string, string, (string, string)[]?, string, string?, string?> Requests => new()
    {
        // variant, data, header pairs → method, expected content type, expected X-Game header
        { "Request", "", null, "GET", null, null },
        { "RequestWithData", "name=Åsa&lv=3", null, "POST", "application/x-www-form-urlencoded", null },
        { "RequestWithData", "", null, "GET", null, null },
        { "WithHeaders", "a=1", [("X-Game", "7")], "POST", "application/x-www-form-urlencoded", "7" },
        { "WithHeaders", "{\"a\":1}", [("X-Game", "8"), ("Content-Type", "application/json")], "POST", "application/json", "8" },
        { "WithHeaders", "", [("X-Game", "9")], "GET", null, null },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void The_request_sent_follows_the_data_and_headers(string variant, string data, (string, string)[]? headerPairs,
        string method, string? contentType, string? gameHeader)
    {
        var url = _server.Text("/echo", "done");
        var pairs = headerPairs?.Select(p => KeyValuePair.Create(p.Item1, p.Item2)).ToArray();
        _ = variant switch
        {
            "Request" => WebTextRequest.Request(url, Succeeded, Failed, 1),
            "RequestWithData" => WebTextRequest.RequestWithData(url, data, Succeeded, Failed, 1),
            _ => WebTextRequest.RequestWithData(url, data, pairs!, Succeeded, Failed, 1),
        };
        WaitReal(() => _outcomes.Count > 0, "the reply");

        Assert.Equal(["ok done"], _outcomes);
        var seen = Assert.Single(_server.received);
        Assert.Equal(method, seen.method);
        Assert.Equal(data, seen.body);
        Assert.Equal(contentType, seen.contentType);
        Assert.Equal(gameHeader, seen.headers.GetValueOrDefault("X-Game"));
    }

    [Fact]
    public void Header_pairs_are_logged_with_credentials_hidden()
    {
        using var log = new LogCapture();
        var url = _server.Text("/h", "ok");

        WebTextRequest.RequestWithData(url, "a=1", [KeyValuePair.Create("X-Game", "7"), KeyValuePair.Create("Authorization", "Bearer s3cr3t")], Succeeded, Failed, 1);

        // Checked before any waiting, since the pairs are logged during the call itself.
        Assert.True(log.Contains("keyX-Game,Value,7", LogType.Log));
        Assert.True(log.Contains("keyAuthorization,Value,(hidden)", LogType.Log));
        Assert.False(log.Contains("s3cr3t"));
        WaitReal(() => _outcomes.Count > 0, "the reply");
        Assert.Equal("Bearer s3cr3t", Assert.Single(_server.received).headers["Authorization"]);
    }

    /// <summary>
    /// The empty text in the refused row matches any failure message; the length check further down
    /// still demands that there is one.
    /// </summary>
    [Theory]
    [InlineData("status", "HTTP/1.1 404 Not Found")]
    [InlineData("refused", "")]
    [InlineData("bad header", "header name 'Bad Name' is not a valid HTTP token")]
    public void A_transport_or_http_error_fails_once_without_retry(string kind, string expectedError)
    {
        using var refusing = new ClosedPort();
        var url = kind == "refused" ? refusing.url + "x" : _server.Text("/missing", "gone", status: 404);

        if (kind == "bad header")
            WebTextRequest.RequestWithData(url, "a=1", [KeyValuePair.Create("Bad Name", "v")], Succeeded, Failed, 3);
        else
            WebTextRequest.Request(url, Succeeded, Failed, 3);
        WaitReal(() => _outcomes.Count > 0, "the failure");
        // Three attempts are allowed, and timing out they would take 3 + 4 + 5 = 12 s, so a retry
        // could not stay hidden behind a wait of 20 s.
        Pass(20);

        var outcome = Assert.Single(_outcomes);
        Assert.StartsWith("fail " + expectedError, outcome, StringComparison.Ordinal);
        Assert.True(outcome.Length > "fail ".Length, "the failure carries an error text");
        // Only the 404 case gets as far as the server: the refused request goes to another port,
        // and the bad header stops the request before it is sent.
        Assert.Equal(kind == "status" ? 1 : 0, _server.received.Count);
    }

    /// <summary>
    /// The number counts attempts, not extra tries, and -3 still gives one, just as 1 does. With 3
    /// the time-outs are 3, 4 and 5 s.
    /// </summary>
    [Theory]
    [InlineData(-3, new[] { 3f })]
    [InlineData(1, new[] { 3f })]
    [InlineData(2, new[] { 3f, 4f })]
    [InlineData(3, new[] { 3f, 4f, 5f })]
    public void Each_time_out_retries_with_one_second_more_until_the_attempts_run_out(int repeatTimes, float[] attemptTimeouts)
    {
        var url = _server.Silent("/slow");

        var handle = WebTextRequest.Request(url, Succeeded, Failed, repeatTimes);
        for (var i = 0; i < attemptTimeouts.Length; i++)
        {
            WaitForArrivals(i + 1);
            // For the 4 s attempt the clock goes to 3.95 s, where nothing may have happened yet,
            // then 0.1 s further to 4.05 s, where it gives up. The next turn of the loop waits for
            // the retry to arrive.
            Pass(attemptTimeouts[i] - 0.05);
            Assert.Empty(_outcomes);
            Assert.Equal(attemptTimeouts[i], Component(url).timeoutCurrent);
            Pass(0.1);
        }

        Assert.Equal(["fail Timeout Response"], _outcomes);
        Assert.True(handle.isDone);
        Pass(10);
        Assert.Equal(attemptTimeouts.Length, _server.received.Count);
    }

    [Fact]
    public void A_reply_ready_in_the_frame_the_time_out_is_reached_counts_as_done()
    {
        var gate = new TaskCompletionSource();
        var url = _server.Route("/late", async c =>
        {
            await gate.Task;
            await LoopbackHttpServer.Reply(c, 200, "just in time");
        });

        WebTextRequest.Request(url, Succeeded, Failed, 1);
        var request = Component(url);
        WaitForArrivals(1);
        Pass(2.5);
        gate.SetResult();
        // The reply is published at a frame end; the request looks at it on the next frame, 3.5 s after it began.
        WaitReal(() => request.transfer!.isDone, "the published reply");
        // 2.5 + 1.0 = 3.5 s is past the 3 s limit, so this frame finds the transfer done and the
        // time used up together; done has to win.
        Pass(1.0);

        Assert.Equal(["ok just in time"], _outcomes);
    }

    [Fact]
    public void The_static_time_out_applies_to_later_requests_and_the_step_is_read_at_each_retry()
    {
        var slow = _server.Silent("/slow");
        var other = _server.Silent("/other");

        WebTextRequest.Request(slow, Succeeded, Failed, 2);
        WebTextRequest.timeout = 1.5f;
        WebTextRequest.Request(other, Succeeded, Failed, 1);
        // Set while both requests are already waiting, yet the slow one's retry uses it: 3 + 2.5 =
        // 5.5 s.
        WebTextRequest.timeoutAdd = 2.5f;

        Assert.Equal(3f, Component(slow).timeoutCurrent);
        Assert.Equal(1.5f, Component(other).timeoutCurrent);
        WaitForArrivals(2);
        Pass(3.05);
        Assert.Equal(["fail Timeout Response"], _outcomes); // only the 1.5 s request has given up
        Assert.Equal(5.5f, Component(slow).timeoutCurrent);
    }

    [Fact]
    public void Each_resume_notification_while_waiting_adds_one_attempt()
    {
        var url = _server.Silent("/slow");
        WebTextRequest.Request(url, Succeeded, Failed, 1);
        var request = Component(url);

        _engine.host.SetPaused(true);
        // The attempt under way is not counted, so one allowed attempt leaves 0. Pausing adds
        // nothing; the two resumes bring it to 2, which makes three attempts in total.
        Assert.Equal(0, request.remainTimes);
        _engine.host.SetPaused(false);
        _engine.host.SetPaused(true);
        _engine.host.SetPaused(false);
        Assert.Equal(2, request.remainTimes);

        // Added attempts lengthen like ordinary retries, to 3, 4 and 5 s, and each is overrun by
        // 0.05 s.
        foreach (var (attempt, seconds) in new[] { (1, 3.05), (2, 4.05), (3, 5.05) })
        {
            WaitForArrivals(attempt);
            Assert.Empty(_outcomes);
            Pass(seconds);
        }
        Assert.Equal(["fail Timeout Response"], _outcomes);
    }

    [Fact]
    public void DestroyAll_ends_a_pending_request_its_transfer_is_aborted_and_no_callback_runs()
    {
        var url = _server.Silent("/slow");
        WebTextRequest.Request(url, Succeeded, Failed, 1);
        var request = Component(url);
        var transfer = request.transfer!;
        WaitForArrivals(1);

        DontDestroyObject.DestroyAll();
        _engine.Step();
        Assert.True(request.sceneObject.isDestroyed);
        // The abort completes outside the engine clock, so it is waited for in real time. The 10 s
        // after it go past the 3 s time-out, which would report a failure if the request were
        // still running.
        WaitReal(() => transfer.isDone, "the aborted transfer");
        Pass(10);

        Assert.NotNull(transfer.error);
        Assert.Empty(_outcomes);
    }

    [Fact]
    public void A_reply_in_a_charset_the_runtime_refuses_still_reports_and_cleans_up()
    {
        var url = _server.Route("/utf7", async c =>
        {
            // .NET does not support UTF-7 by default, so looking up this charset throws. The body
            // must still come through, and its two ASCII bytes read as "hi".
            c.Response.ContentType = "text/plain; charset=utf-7";
            c.Response.ContentLength64 = 2;
            await c.Response.OutputStream.WriteAsync("hi"u8.ToArray());
        });

        WebTextRequest.Request(url, Succeeded, Failed, 1);
        var request = Component(url);
        WaitReal(() => _outcomes.Count > 0, "the reply");
        Pass(2.1);

        Assert.Equal(["ok hi"], _outcomes);
        Assert.True(request.sceneObject.isDestroyed);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_request_still_cleans_up()
    {
        using var log = new LogCapture();
        var url = _server.Text("/hello", "hi");
        var calls = 0;

        // The exception must neither trigger the failure callback nor repeat this one, and must
        // not stop the removal two seconds later.
        WebTextRequest.Request(url, _ => { calls++; throw new InvalidOperationException("script broke"); }, Failed, 1);
        var request = Component(url);
        WaitReal(() => calls > 0, "the callback");
        Pass(2.1);

        Assert.Equal(1, calls);
        Assert.Empty(_outcomes);
        Assert.True(log.Contains("script broke"));
        Assert.True(request.sceneObject.isDestroyed);
    }

    [Fact]
    public void The_dev_servers_score_board_takes_a_scripts_form_post_and_answers_its_get()
    {
        var root = TempFolder.Create("rampart-scores");
        Directory.CreateDirectory(Path.Combine(root, "content"));
        // Started on the engine's thread and not awaited, so the frames below run where the engine lives.
        var dev = DevServer.DevServer.Start(new DevServer.DevServerOptions
        {
            contentDir = Path.Combine(root, "content"),
            scoreBoardFile = Path.Combine(root, "scores.db"),
        });
        try
        {
            // As a game sends it: the name unescaped, as its Lua string holds it.
            WebTextRequest.RequestWithData(dev.scoreBoardUrl, "name=Åsa [b]x[/b]&score=120", Succeeded, Failed, 1);
            // Waiting for one outcome before sending the next request fixes the order of the list
            // and lets the GET see the board after both posts.
            WaitReal(() => _outcomes.Count == 1, "the submit's reply");
            WebTextRequest.RequestWithData(dev.scoreBoardUrl, "name=Åsa&score=12.5", Succeeded, Failed, 1);
            WaitReal(() => _outcomes.Count == 2, "the refusal");
            WebTextRequest.Request(dev.scoreBoardUrl, Succeeded, Failed, 1);
            WaitReal(() => _outcomes.Count == 3, "the top ten");

            // The fractional score is refused with a 400 and leaves no row, so the board holds
            // just the first entry.
            Assert.Equal(
            [
                """ok {"rank":1,"name":"Åsa [b]x[/b]","score":120}""",
                "fail HTTP/1.1 400 Bad Request",
                """ok {"scores":[{"rank":1,"name":"Åsa [b]x[/b]","score":120}]}""",
            ], _outcomes);
        }
        finally
        {
            // The server is stopped first because its score file lies in the folder deleted next.
            dev.Dispose();
            TempFolder.Delete(root);
        }
    }
}
